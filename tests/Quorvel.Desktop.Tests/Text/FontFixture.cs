using Quorvel.Desktop.Text;

namespace Quorvel.Desktop.Tests.Text;

/// <summary>The shipped fonts, opened once for every text test.</summary>
public sealed class FontFixture : IDisposable
{
    public FontFixture()
    {
        Fonts = new FontLibrary();
        Shaper = new TextShaper(Fonts);
    }

    internal FontLibrary Fonts { get; }

    internal TextShaper Shaper { get; }

    public void Dispose() => Fonts.Dispose();
}
