/*
 * Checks the overview picture drawn for each mod: its size, that something is drawn on it, and
 * that asking for the sheets twice gives equal bytes. The sheets appear under their own folder in
 * the output with contact sheets, and must be absent from the packaged output that the game loads.
 */
using Quorvel.ContentBuilder.Art;
using Quorvel.ContentBuilder.Mods;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Tests.Build;

[Collection(BuiltContentCollection.Name)]
public sealed class ContactSheetTests(BuiltContent built)
{
    [Fact]
    public void EveryModGetsADrawnSheetBesideThePackagedFoldersTheSameOnEveryBuild()
    {
        IReadOnlyDictionary<string, byte[]> files = built.Output.WithContactSheets().Files;
        SortedDictionary<string, byte[]> again = built.Output.ContactSheets();

        foreach (ModEntry mod in built.Output.Catalog.Mods)
        {
            byte[] png = files[$"{BuildOutput.ContactSheetsFolder}/mod{mod.ModId}.png"];
            using SKBitmap sheet = SKBitmap.Decode(png);
            Assert.Equal((ContactSheet.Width, ContactSheet.HeightFor(mod.Sounds.Count)), (sheet.Width, sheet.Height));
            // Not blank: the sheet holds many colours (pictures, lettering, waveforms), not a plain ground.
            var colours = new HashSet<SKColor>();
            // Reading every seventh pixel in both directions visits about one in 49, which is
            // enough to count colours quickly.
            for (int y = 0; y < sheet.Height; y += 7)
            {
                for (int x = 0; x < sheet.Width; x += 7)
                {
                    colours.Add(sheet.GetPixel(x, y));
                }
            }

            Assert.True(colours.Count > 500, $"mod {mod.ModId}: only {colours.Count} colours");
            // The separate sheet collection is keyed by bare file name, without the folder prefix
            // used above.
            Assert.Equal(png, again[$"mod{mod.ModId}.png"]);
        }

        // The game loads the packaged folders only; the sheets stay out of them.
        Assert.DoesNotContain(built.Output.Packaged().Files.Keys, k => k.StartsWith(BuildOutput.ContactSheetsFolder, StringComparison.Ordinal));
    }
}
