/*
 * Paints the game's pictures as named bitmaps and packs them into sprite sheets keyed by address.
 * Build queues one drawing job per atlas and runs the queue in parallel, while BuildMod runs the
 * jobs of a single mod in sequence and lets a callback replace pictures before packing. The
 * private methods only draw: each returns a list of sprites whose bitmaps the caller disposes
 * after AtlasPacker.Pack has encoded them, so they must hand out fresh bitmaps on every call.
 * Sprite names have to be unique within an atlas, because Pack throws on a repeat, but two atlases
 * may use the same name.
 */
using Quorvel.ContentBuilder.Mods;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Art;

/// <summary>Draws every atlas of the release; the result maps atlas address to packed atlas.</summary>
internal static class ArtStage
{
    /// <summary>
    /// Each address is a key of the map that Build returns, and its last segment also names the
    /// texture: this one gives "gameUILayer.png".
    /// </summary>
    public const string GameUi = "LocalUI/Atlas/gameUILayer";
    public const string MainUi = "LocalUI/Atlas/mainLayer";
    public const string AdUi = "LocalUI/Atlas/adLayer";
    public const string LoadUi = "LocalUI/Atlas/loadLayer";
    public const string RemoteUi = "Assets/RemoteResources/Remote/Atlas/RemoteUI";

    public static SortedDictionary<string, PackedAtlas> Build(ModCatalog catalog)
    {
        // Nothing is drawn while this list is filled. Each entry holds a delegate, so the painting
        // itself happens inside the parallel loop below.
        var jobs = new List<(string Address, Func<List<AtlasSprite>> Draw)>
        {
            (GameUi, GameUiSprites),
            (MainUi, () => MainUiSprites(catalog)),
            (AdUi, () => AdSprites(false)),
            (RemoteUi, () => RemoteSprites(catalog)),
            (LoadUi, LoadSprites),
        };
        foreach (ModEntry mod in catalog.Mods)
        {
            // The lambda may run long after this iteration; it still draws the right mod because a
            // foreach variable is new on each pass.
            jobs.Add((mod.StageAtlasAddress, () => StageSprites(mod)));
            jobs.Add((mod.BgAtlasAddress, () => [new AtlasSprite("bg", SceneryPainter.Background(mod.Descriptor))]));
        }
        // Mods with the same AtlasId share one icon atlas, so icons are queued per group and not
        // in the loop above. The address is read from the first member only, which requires the
        // whole group to agree on IconAtlasAddress.
        foreach (var pair in catalog.Mods.GroupBy(m => m.AtlasId))
        {
            var members = pair.ToList();
            jobs.Add((members[0].IconAtlasAddress, () => IconSprites(members)));
        }

        // One slot per job: each parallel pass writes only its own index, so no lock is needed and
        // the outcome does not depend on which job finishes first.
        var results = new PackedAtlas[jobs.Count];
        // The drawing methods run at the same time on several threads, so whatever they share,
        // such as the catalog and the colour fields, must only be read here.
        Parallel.For(0, jobs.Count, i =>
        {
            List<AtlasSprite> sprites = jobs[i].Draw();
            try
            {
                results[i] = AtlasPacker.Pack(Path.GetFileName(jobs[i].Address) + ".png", sprites);
            }
            finally
            {
                // The packed atlas keeps PNG bytes and rectangles, not the bitmaps, so they can be
                // released now. Being in a finally block, this also happens when Pack throws, for
                // instance over a duplicate sprite name.
                foreach (AtlasSprite s in sprites)
                {
                    s.Bitmap.Dispose();
                }
            }
        });
        // Ordinal sorting makes the order of the result independent of the job order and of the
        // machine's culture.
        var map = new SortedDictionary<string, PackedAtlas>(StringComparer.Ordinal);
        for (int i = 0; i < jobs.Count; i++)
        {
            // Assigning through the indexer means that a repeated address would not throw: the
            // later job's atlas would replace the earlier one.
            map[jobs[i].Address] = results[i];
        }
        return map;
    }

    /// <summary>
    /// Joins an atlas address and a sprite name into one reference: AdUi with "qv_dim" gives
    /// "LocalUI/Atlas/adLayer#qv_dim".
    /// </summary>
    public static string Sprite(string atlas, string name) => $"{atlas}#{name}";

    /// <summary>
    /// The atlases of one mod on its own (a player's mod): stage, background, icons, and its cover
    /// in an atlas of its own at <paramref name="coverAtlas"/>. <paramref name="own"/> may swap any
    /// drawn sprite for the author's picture (it is given the sprite's name and the drawn bitmap).
    /// </summary>
    public static SortedDictionary<string, PackedAtlas> BuildMod(ModEntry mod, string coverAtlas, Func<string, SKBitmap, SKBitmap> own)
    {
        // Picks up to three sounds spread over the list. With 10 sounds the step is 10 / 3 = 3,
        // indexes 0, 3, 6 and 9 match, and Take keeps 0, 3 and 6. With 2 sounds the division gives
        // 0, and Math.Max raises it to 1 so that the modulo cannot divide by zero.
        var performers = mod.Sounds.Where((_, i) => i % Math.Max(1, mod.Sounds.Count / 3) == 0).Take(3)
            .Select(s => ModCostumes.For(mod.Descriptor, s.Descriptor)).ToList();
        var jobs = new List<(string Address, Func<List<AtlasSprite>> Draw)>
        {
            (mod.StageAtlasAddress, () => StageSprites(mod)),
            (mod.BgAtlasAddress, () => [new AtlasSprite("bg", SceneryPainter.Background(mod.Descriptor))]),
            (mod.IconAtlasAddress, () => IconSprites([mod])),
            (coverAtlas, () => [new AtlasSprite(mod.Cover, SceneryPainter.Cover(mod.Descriptor, performers))]),
        };
        var map = new SortedDictionary<string, PackedAtlas>(StringComparer.Ordinal);
        // Jobs run one after another here, so the callback is never entered from two threads by a
        // single call of this method.
        foreach (var (address, draw) in jobs)
        {
            // ToList makes the projection run once. Left lazy, each later pass over the sprites
            // would call the callback again on bitmaps already handled.
            List<AtlasSprite> sprites = draw().Select(s =>
            {
                SKBitmap picture = own(s.Name, s.Bitmap);
                // A callback that returns the drawn bitmap itself keeps it. For any other bitmap
                // the drawn one is disposed here and the replacement is disposed after packing, so
                // the callback gives up ownership of what it returns and must not return the same
                // replacement for two sprites.
                if (!ReferenceEquals(picture, s.Bitmap))
                {
                    s.Bitmap.Dispose();
                }

                // Name, pivot and border stay those of the drawn sprite; only the pixels change,
                // and the packer measures the new picture's own size.
                return s with { Bitmap = picture };
            }).ToList();
            try
            {
                map[address] = AtlasPacker.Pack(Path.GetFileName(address) + ".png", sprites);
            }
            finally
            {
                foreach (AtlasSprite s in sprites)
                {
                    s.Bitmap.Dispose();
                }
            }
        }

        return map;
    }

    private static List<AtlasSprite> StageSprites(ModEntry mod)
    {
        bool horror = mod.Descriptor.Horror;
        var list = new List<AtlasSprite>();
        foreach (ModSound s in mod.Sounds)
        {
            // PivotY is 0 in place of the default 0.5, so a body is anchored on its edge, centred
            // horizontally, and not at its middle. ModName must be unique within the mod, and must
            // not be of the form default_0, or the name would clash with those made below.
            list.Add(new AtlasSprite(s.ModName + "_body", CharacterPainter.Draw(ModCostumes.For(mod.Descriptor, s.Descriptor)), 0.5f, 0f));
        }
        int defaults = ModCostumes.DefaultCount(mod.DefaultType);
        // The index selects the costume and also forms the name: a count of 2 yields
        // default_0_body and default_1_body, and a count of 0 adds nothing.
        for (int k = 0; k < defaults; k++)
        {
            list.Add(new AtlasSprite($"default_{k}_body", CharacterPainter.Draw(ModCostumes.Default(mod.Descriptor, k)), 0.5f, 0f));
        }
        foreach (string shape in new[] { "closed", "open", "oo" })
        {
            list.Add(new AtlasSprite("mouth_" + shape, CharacterPainter.Mouth(shape, horror)));
        }
        SKColor accent = Paint.Hex(mod.Descriptor.Art.Accent);
        // Horror mods get a fixed red highlight; the others get one derived from their own accent
        // colour.
        list.Add(new AtlasSprite("select", UiPainter.Highlight(horror ? new SKColor(230, 60, 60) : Paint.Tint(accent, 0.2f))));
        list.Add(new AtlasSprite("pause", UiPainter.PauseMarker(horror)));
        return list;
    }

    /// <summary>
    /// Draws two icons per sound, alike except for the flag passed to CharacterPainter.Icon. All
    /// members land in one atlas, so a ModName must be unique across the whole group and not just
    /// within its mod.
    /// </summary>
    private static List<AtlasSprite> IconSprites(List<ModEntry> members)
    {
        var list = new List<AtlasSprite>();
        foreach (ModEntry mod in members)
        {
            foreach (ModSound s in mod.Sounds)
            {
                // The same call dresses the stage body and the cover performers, which keeps a
                // sound's character alike in all three places.
                Costume c = ModCostumes.For(mod.Descriptor, s.Descriptor);
                SKColor tile = KindPalette.Badge(s.Descriptor.Kind, mod.Descriptor.Horror);
                list.Add(new AtlasSprite($"{s.ModName}_icon1_0", CharacterPainter.Icon(c, tile, false, s.Descriptor.Kind)));
                list.Add(new AtlasSprite($"{s.ModName}_icon2_0", CharacterPainter.Icon(c, tile, true, s.Descriptor.Kind)));
            }
        }
        return list;
    }

    /// <summary>
    /// Base colours shared by the button sprites below. Changing one recolours buttons in several
    /// atlases.
    /// </summary>
    private static readonly SKColor s_blue = new(0x4C, 0x8D, 0xF6);
    private static readonly SKColor s_green = new(0x3C, 0xC4, 0x7A);
    private static readonly SKColor s_orange = new(0xFF, 0x9A, 0x3C);
    private static readonly SKColor s_red = new(0xF0, 0x55, 0x6A);
    private static readonly SKColor s_violet = new(0x8E, 0x5C, 0xF0);

    /// <summary>
    /// RoundButton, Ring and the like return bare bitmaps that are named here, while Panel and
    /// WideButton return complete sprites. The bars set a Border of 13 pixels on each side, which
    /// marks the edges that are not stretched.
    /// </summary>
    private static List<AtlasSprite> GameUiSprites()
    {
        return
        [
            new("qv_btn_home", UiPainter.RoundButton("home", s_blue)),
            new("qv_btn_clear", UiPainter.RoundButton("clear", s_orange)),
            new("qv_yxn_btn_sun", UiPainter.RoundButton("sun", new SKColor(0xFF, 0xB8, 0x30))),
            new("qv_yxn_btn_moon", UiPainter.RoundButton("moon", s_violet)),
            new("qv_btn_listen", UiPainter.RoundButton("listen", s_green, 88)),
            new("qv_btn_mute", UiPainter.RoundButton("mute", s_blue, 88)),
            new("qv_btn_out", UiPainter.RoundButton("out", s_red, 88)),
            new("qv_btn_close", UiPainter.RoundButton("close", s_red, 80)),
            UiPainter.Panel("qv_btn_panel", new SKColor(0x1E, 0x1A, 0x33), new SKColor(0xFF, 0xFF, 0xFF), alpha: 230),
            UiPainter.Panel("qv_tray_bg", new SKColor(0x12, 0x10, 0x22), new SKColor(0x6A, 0x60, 0xA0), alpha: 200),
            UiPainter.Panel("qv_panel", new SKColor(0xFF, 0xF6, 0xE6), new SKColor(0xE0, 0xC8, 0xA0)),
            UiPainter.Panel("qv_tip_bg", new SKColor(0x10, 0x10, 0x18), new SKColor(0xFF, 0xFF, 0xFF), 64, 20, 220),
            UiPainter.WideButton("qv_btn_wide", s_green),
            UiPainter.WideButton("qv_btn_wide_grey", new SKColor(0x9A, 0x96, 0xA8)),
            new("qv_progress_bg", UiPainter.Ring(new SKColor(255, 255, 255, 70))),
            new("qv_progress_fill", UiPainter.Ring(new SKColor(0xFF, 0xD0, 0x40))),
            new("qv_item_bg", UiPainter.Ring(new SKColor(255, 255, 255, 60), 144, 8)),
            new("qv_tap_hint", UiPainter.GlyphOnly("hand", UiPainter.Cream, 128)),
            new("qv_slot_floor", Floor()),
            new("qv_star_on", UiPainter.Star(true)),
            new("qv_star_off", UiPainter.Star(false)),
            new("qv_bar_bg", UiPainter.Bar(new SKColor(40, 36, 60), new SKColor(60, 54, 90)), Border: [13, 13, 13, 13]),
            new("qv_bar_front", UiPainter.Bar(new SKColor(0xFF, 0xD8, 0x60), new SKColor(0xFF, 0x8A, 0x3C)), Border: [13, 13, 13, 13]),
            new("qv_spinner", UiPainter.Ring(new SKColor(0xFF, 0xD0, 0x40), 96, 10)),
            new("qv_dim", UiPainter.Solid(new SKColor(0, 0, 0, 255))),
            new("qv_white", UiPainter.Solid(SKColors.White)),
            new("qv_btn_record", UiPainter.RoundButton("record", s_red)),
            new("qv_btn_stop", UiPainter.RoundButton("stop", s_red, 88)),
            new("qv_btn_rename", UiPainter.RoundButton("pencil", s_violet, 88)),
            new("qv_btn_export", UiPainter.RoundButton("download", s_green, 88)),
            new("qv_btn_mixes", UiPainter.RoundButton("note", s_orange, 96)),
            new("qv_rec_dot", UiPainter.GlyphOnly("record", s_red, 48)),
            // The key list's arrow keys (the fonts have no arrow characters); dark ink like its texts.
            new("qv_key_arrow", UiPainter.GlyphOnly("arrow", new SKColor(0x2A, 0x23, 0x3F), 64)),
        ];
    }

    private static SKBitmap Floor()
    {
        SKBitmap bmp = Paint.NewBitmap(280, 80);
        using var c = new SKCanvas(bmp);
        // The oval spans 10 to 270 by 10 to 70, so its centre is (140, 40) and its half width 130,
        // the numbers passed to the gradient. Resize the bitmap, the oval and the gradient
        // together.
        c.DrawOval(new SKRect(10, 10, 270, 70), Paint.Radial(new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0), 140, 40, 130));
        return bmp;
    }

    private static List<AtlasSprite> MainUiSprites(ModCatalog catalog)
    {
        var list = new List<AtlasSprite>
        {
            new("qv_main_bg", UiPainter.Gradient(new SKColor(0x2B, 0x1E, 0x5A), new SKColor(0x0E, 0x0B, 0x22))),
            new("qv_logo", SceneryPainter.Logo(160)),
            UiPainter.Panel("qv_card", new SKColor(0x32, 0x2A, 0x58), new SKColor(0x8E, 0x7C, 0xE0)),
            UiPainter.Panel("qv_tag", new SKColor(0x32, 0x2A, 0x58), new SKColor(0x5A, 0x50, 0x90), 64, 24),
            UiPainter.Panel("qv_tag_on", new SKColor(0xFF, 0xB8, 0x30), new SKColor(0xFF, 0xE0, 0x90), 64, 24),
            UiPainter.Panel("qv_set_panel", new SKColor(0xFF, 0xF6, 0xE6), new SKColor(0xE0, 0xC8, 0xA0)),
            UiPainter.WideButton("qv_btn_link", s_blue),
            new("qv_btn_set", UiPainter.RoundButton("gear", s_violet, 96)),
            new("qv_btn_play", UiPainter.RoundButton("play", s_green, 96)),
            new("qv_hot", UiPainter.RoundButton("flame", s_red, 72)),
            new("qv_ad_badge", UiPainter.RoundButton("megaphone", s_orange, 72)),
            new("qv_arrow_left", UiPainter.GlyphOnly("left", UiPainter.Cream, 64)),
            new("qv_arrow_right", UiPainter.GlyphOnly("right", UiPainter.Cream, 64)),
        };
        foreach (ModEntry mod in catalog.Mods)
        {
            // Same spread as in BuildMod, but for up to four performers: 10 sounds give a step of
            // 2 and indexes 0, 2, 4 and 6.
            var performers = mod.Sounds.Where((_, i) => i % Math.Max(1, mod.Sounds.Count / 4) == 0).Take(4)
                .Select(s => ModCostumes.For(mod.Descriptor, s.Descriptor)).ToList();
            // Covers share this atlas with the fixed sprites above, so each Cover name must differ
            // from those and from every other mod's.
            list.Add(new AtlasSprite(mod.Cover, SceneryPainter.Cover(mod.Descriptor, performers)));
        }
        return list;
    }

    /// <summary>
    /// The flag only reaches the two promo pictures; the panel, buttons and dimmer are drawn alike
    /// for both values.
    /// </summary>
    private static List<AtlasSprite> AdSprites(bool remote)
    {
        return
        [
            new("promo_app_icon", SceneryPainter.PromoAppIcon(remote)),
            new("promo_picture", SceneryPainter.PromoPicture(remote)),
            UiPainter.Panel("qv_ad_panel", new SKColor(0xFF, 0xF6, 0xE6), new SKColor(0xE0, 0xC8, 0xA0)),
            UiPainter.WideButton("qv_btn_download", s_green),
            UiPainter.WideButton("qv_btn_later", new SKColor(0x9A, 0x96, 0xA8)),
            new("qv_dim", UiPainter.Solid(new SKColor(0, 0, 0, 255))),
        ];
    }

    private static List<AtlasSprite> RemoteSprites(ModCatalog catalog)
    {
        // The name prefix selects the two promo pictures; the remaining ad sprites belong to the
        // AdUi atlas alone.
        var list = AdSprites(true).Where(s => s.Name.StartsWith("promo_", StringComparison.Ordinal)).ToList();
        foreach (PromotionEntry p in catalog.Promotions)
        {
            // The promotion card's cover: the promoted app's art framed like a mod card.
            // Drawn square rather than cut from the wide banner, which cut its performers off at both sides.
            using SKBitmap art = SceneryPainter.PromoPicture(true, 400, 400);
            // Unlike the art, which is disposed at the end of each pass, the cover has no using:
            // it goes into the list and is released after packing.
            SKBitmap cover = Paint.NewBitmap(400, 400);
            using (var c = new SKCanvas(cover))
            {
                // The clip has to be set before the picture is drawn, since it only affects later
                // drawing. It leaves the corners outside the 32-pixel radius untouched.
                c.ClipRoundRect(new SKRoundRect(new SKRect(0, 0, 400, 400), 32, 32), SKClipOperation.Intersect, true);
                c.DrawBitmap(art, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), null);
            }
            list.Add(new AtlasSprite(p.Cover, cover));
        }
        return list;
    }

    /// <summary>
    /// Repeats the bar sprites of GameUiSprites under the same names, so a change to their look
    /// must be made in both methods. The logo shares its name with the one in MainUiSprites but is
    /// requested at 320 instead of 160.
    /// </summary>
    private static List<AtlasSprite> LoadSprites()
    {
        return
        [
            new("qv_load_bg", UiPainter.Gradient(new SKColor(0x3A, 0x22, 0x6A), new SKColor(0x10, 0x0A, 0x24))),
            new("qv_logo", SceneryPainter.Logo(320)),
            new("qv_bar_bg", UiPainter.Bar(new SKColor(40, 36, 60), new SKColor(60, 54, 90)), Border: [13, 13, 13, 13]),
            new("qv_bar_front", UiPainter.Bar(new SKColor(0xFF, 0xD8, 0x60), new SKColor(0xFF, 0x8A, 0x3C)), Border: [13, 13, 13, 13]),
        ];
    }
}
