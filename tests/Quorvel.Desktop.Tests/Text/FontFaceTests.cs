/*
 * Hands FontFace an empty file and one of 4096 patterned bytes, and expects an
 * InvalidDataException whose message carries the path.
 */
using Quorvel.Desktop.Text;

namespace Quorvel.Desktop.Tests.Text;

public sealed class FontFaceTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4096)]
    public void AFileThatIsNoFontIsRefusedWithItsName(int length)
    {
        string path = Path.Combine(Path.GetTempPath(), $"quorvel-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, Enumerable.Range(0, length).Select(i => (byte)(i * 31)).ToArray());
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => new FontFace("bad", path));
            Assert.Contains(path, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Runs when an assertion fails too, so no file stays behind.
            File.Delete(path);
        }
    }
}
