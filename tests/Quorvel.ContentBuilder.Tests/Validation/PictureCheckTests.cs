/*
 * Draws small pictures in memory, packs them with AtlasPacker and runs one of the PictureChecks
 * over the result: clipping at cell edges, icon contrast between twin mods, or covers that share a
 * composition. Each test puts pictures that must pass beside one that must fail and asserts a
 * single problem, so a missed fault and a false alarm both break it. The mods come from
 * SoundCheckTests.Mod, and the packed sprite names must match what the check looks up for them.
 */
using Quorvel.ContentBuilder.Art;
using Quorvel.ContentBuilder.Mods;
using Quorvel.ContentBuilder.Validation;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Tests.Validation;

public sealed class PictureCheckTests
{
    /// <summary>
    /// The canvas drops whatever draw paints outside w by h, which is how a test gets a cut-off
    /// picture. The canvas is disposed on return, while the bitmap lives on for the caller.
    /// </summary>
    private static SKBitmap Picture(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Starting from full transparency means only what draw paints can count as visible at an
        // edge.
        bmp.Erase(SKColors.Transparent);
        using var c = new SKCanvas(bmp);
        draw(c);
        return bmp;
    }

    [Fact]
    public void A_picture_cut_by_its_cell_is_reported_and_one_that_fits_or_fills_its_cell_is_not()
    {
        using var fill = new SKPaint { Color = SKColors.OrangeRed, IsAntialias = true };
        PackedAtlas atlas = AtlasPacker.Pack("test.png",
        [
            // A hat whose crown rises past the top of the cell.
            new AtlasSprite("tall_hat", Picture(80, 100, c => c.DrawRect(new SKRect(25, -20, 55, 60), fill))),
            // The same hat with room above it, and a soft shadow reaching the edge.
            new AtlasSprite("hat", Picture(80, 100, c =>
            {
                c.DrawRect(new SKRect(25, 10, 55, 60), fill);
                // Alpha 30 of 255 is about 12 % opacity. The shadow covers all 80 pixels of the
                // bottom edge, so this sprite would be reported too if such faint pixels counted
                // as visible.
                using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 30) };
                c.DrawRect(new SKRect(0, 90, 80, 100), shadow);
            })),
            // A rounded panel fills its cell: it is meant to reach the edges.
            new AtlasSprite("panel", Picture(64, 64, c => c.DrawRoundRect(new SKRect(0, 0, 64, 64), 12, 12, fill))),
        ]);
        var problems = new Problems();
        var figures = PictureChecks.CheckClipping(new Dictionary<string, PackedAtlas> { ["Test/Atlas/test"] = atlas }, problems);

        // The hat spans x 25 to 55 on whole pixels, so its cut edge is exactly 30 pixels wide.
        Assert.Equal("atlas Test/Atlas/test: sprite \"tall_hat\" is cut off at its cell's top edge (30 visible pixels on the edge)", Assert.Single(problems.Items));
        Assert.Equal(new AtlasFigures("Test/Atlas/test", 3, 1, 30), Assert.Single(figures));
    }

    [Fact]
    public void Horror_icons_that_read_worse_than_their_twins_are_reported()
    {
        static ModEntry Entry(int id, int twin, bool horror, string sound)
        {
            // Mod builds its entry with Mod2Id 0, so it only supplies the descriptor and sounds
            // here; the entry is built again below to carry the twin's id.
            ModEntry m = SoundCheckTests.Mod(id, new SoundDescriptor { Name = sound, Kind = SoundKind.Beat });
            m.Descriptor.Horror = horror;
            return new ModEntry { Descriptor = m.Descriptor, ModId = id, Mod2Id = twin, DefaultType = 0, Cover = "cover", LoopTime = 2, Sounds = m.Sounds };
        }
        SKBitmap Icon(SKColor tile, SKColor face) => Picture(64, 64, c =>
        {
            c.Clear(tile);
            using var paint = new SKPaint { Color = face, IsAntialias = true };
            c.DrawCircle(32, 32, 20, paint);
        });
        // The two entries name each other as twins, and only 941 is marked as horror.
        var catalog = new ModCatalog { Mods = [Entry(940, 941, false, "kick"), Entry(941, 940, true, "dark_kick")], Promotions = [] };
        PackedAtlas atlas = AtlasPacker.Pack("mod940.png",
        [
            new AtlasSprite("kick_icon1_0", Icon(new SKColor(40, 40, 60), SKColors.White)),
            // Grey on a slightly darker grey: it reads poorly at tray size.
            new AtlasSprite("dark_kick_icon1_0", Icon(new SKColor(50, 50, 50), new SKColor(80, 80, 80))),
        ]);
        var problems = new Problems();
        var contrast = PictureChecks.CheckIconContrast(catalog, new Dictionary<string, PackedAtlas> { ["Mod940/Atlas/mod940"] = atlas }, problems);

        // The measured values are passed as the message, so a failure shows how far off they were.
        Assert.True(contrast[940] > 0.3 && contrast[941] < 0.05, $"{contrast[940]} {contrast[941]}");
        Assert.StartsWith("mod941.json: mod 941's icons read worse than its twin mod 940's", Assert.Single(problems.Items));
    }

    [Fact]
    public void A_cover_that_is_another_mods_in_new_colours_is_reported_and_one_of_its_own_layout_is_not()
    {
        static ModEntry Entry(int id)
        {
            ModEntry m = SoundCheckTests.Mod(id, new SoundDescriptor { Name = $"s{id}", Kind = SoundKind.Beat });
            return new ModEntry { Descriptor = m.Descriptor, ModId = id, Mod2Id = 0, DefaultType = 0, Cover = $"cover_{id}", LoopTime = 2, Sounds = m.Sounds };
        }
        // Three figures in a row under a sky, or one big figure at the side: two compositions.
        SKBitmap Cover(SKColor sky, SKColor figure, bool row) => Picture(200, 200, c =>
        {
            c.Clear(sky);
            using var paint = new SKPaint { Color = figure, IsAntialias = true };
            if (row)
            {
                // With radius 26 the circles span 14 to 66, 74 to 126 and 134 to 186, so they stay
                // apart as three figures.
                foreach (float x in new[] { 40f, 100, 160 })
                {
                    c.DrawCircle(x, 120, 26, paint);
                }
            }
            else
            {
                c.DrawCircle(140, 90, 60, paint);
            }
        });
        var catalog = new ModCatalog { Mods = [Entry(950), Entry(951), Entry(952)], Promotions = [] };
        PackedAtlas atlas = AtlasPacker.Pack("covers.png",
        [
            new AtlasSprite("cover_950", Cover(new SKColor(30, 30, 80), new SKColor(250, 200, 90), row: true)),
            new AtlasSprite("cover_951", Cover(new SKColor(30, 30, 80), new SKColor(250, 200, 90), row: false)),
            // Mod 950's cover again, green figures under a red sky.
            new AtlasSprite("cover_952", Cover(new SKColor(90, 20, 20), new SKColor(150, 240, 150), row: true)),
        ]);
        var problems = new Problems();
        var closest = PictureChecks.CheckCoverDistinctness(catalog, new Dictionary<string, PackedAtlas> { ["Test/Atlas/covers"] = atlas }, "Test/Atlas/covers", problems);

        Assert.StartsWith("mod952.json: mod 952's cover \"cover_952\" is composed like mod 950's", Assert.Single(problems.Items));
        // Cover 951 has exactly the colours of 950 and still passes, while 952 shares no colour
        // with 950 and is caught: layout decides, not palette.
        Assert.Equal(950, closest[952].Other);
        Assert.InRange(closest[951].Similarity, -1, PictureChecks.MaxCoverSimilarity);
    }
}
