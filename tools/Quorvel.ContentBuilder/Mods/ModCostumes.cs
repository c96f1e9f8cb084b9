using Quorvel.ContentBuilder.Art;
using Quorvel.ContentBuilder.Audio;

namespace Quorvel.ContentBuilder.Mods;

/// <summary>Decides each sound's costume (colour family, head gear, eyes, body shape) from the descriptor alone.</summary>
internal static class ModCostumes
{
    public static Costume For(ModDescriptor mod, SoundDescriptor sound)
    {
        var sameKind = mod.Sounds.Where(s => s.Kind == sound.Kind).ToList();
        int index = sameKind.IndexOf(sound);
        var body = KindPalette.Body(sound.Kind, index, sameKind.Count, mod.Horror);
        int all = mod.Sounds.IndexOf(sound);
        // Walk the gear list with a stride coprime to its length: no two of a mod's first twenty sounds share a hat.
        string gear = sound.Gear.Length > 0 ? sound.Gear : CharacterPainter.Gears[(all * 7 + mod.ModId) % CharacterPainter.Gears.Length];
        string[] eyes = mod.Horror ? CharacterPainter.HorrorEyes : CharacterPainter.Eyes;
        string eye = eyes[(int)(Rng.Hash(sound.Name) % (ulong)eyes.Length)];
        // Silhouettes walk the mod's sounds in turn, from a start of the mod's own: a stage of eight shows them all.
        string shape = CharacterPainter.Shapes[(all + mod.ModId) % CharacterPainter.Shapes.Length];
        return new Costume(body, gear, eye, mod.Horror, Shape: shape);
    }

    /// <summary>The grey waiting performer; a defaultType 1 mod gets eight, one per slot, each with its own hat.</summary>
    public static Costume Default(ModDescriptor mod, int slot)
    {
        var grey = KindPalette.DefaultGrey(mod.Horror);
        string gear = slot == 0 ? "" : CharacterPainter.Gears[(slot * 3) % CharacterPainter.Gears.Length];
        return new Costume(Art.Paint.Shade(grey, slot * 0.03f), gear, mod.Horror ? "hollow" : "sleepy", mod.Horror, Default: true);
    }

    public static int DefaultCount(int defaultType) => defaultType == 1 ? 8 : 1;
}
