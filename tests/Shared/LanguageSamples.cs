namespace Quorvel.Testing;

/// <summary>A line in each language the game ships, as the language table hands them over (desktop text tests and the font benchmarks).</summary>
internal static class LanguageSamples
{
    // Arabic arrives from the language table in presentation forms and display order (left to right):
    // "موسيقى مرحبا" read from the left is ى ق ي س و م, space, ا ب ح ر م in their joined forms.
    public const string ArabicDisplayOrder = "\uFEF0\uFED8\uFEF4\uFEB3\uFEEE\uFEE3 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3";

    public static readonly (string Language, string Text)[] All =
    {
        ("English", "Mix the beat, then press Play!"),
        ("Arabic", ArabicDisplayOrder),
        ("ChineseSimplified", "混合节拍，开始游戏！"),
        ("ChineseTraditional", "混合節拍，開始遊戲！"),
        ("French", "Mélangez le rythme : « Jouer » à l'œuvre"),
        ("German", "Mische den Beat: Größe, Übermaß, Spaß"),
        ("Indonesian", "Campur ketukan dan mainkan musiknya"),
        ("Italian", "Mescola il ritmo: più città, perché"),
        ("Japanese", "ビートをミックスして遊ぼう！"),
        ("Korean", "비트를 섞어서 플레이하세요!"),
        ("Portuguese", "Misture a batida: ação, coração, não"),
        ("Russian", "Смешай ритм: Играть, ёлка, щука"),
        ("Spanish", "Mezcla el ritmo: ¡Canción! ¿Niño?"),
        ("Thai", "ผสมจังหวะ เล่นเลย น้ำ ผู้ กี่ปี"),
        ("Vietnamese", "Trộn nhịp điệu: Chơi ngay! Tiếng Việt"),
    };

    public static IEnumerable<object[]> Rows => All.Select(x => new object[] { x.Language, x.Text });
}
