/*
 * Checks the shared build from the game's side: starting from addresses and table rows, it follows
 * the catalogue to files and looks inside them. Resolve is the common path, turning an address
 * into bytes while verifying size and checksum, and SpritesOf builds on it to list an atlas's
 * sprites. Tables are parsed from the sources with the game's own parser, so the rows and the
 * built assets are compared as two independent views. The tests cover screen templates and covers,
 * the assets of each mod, the structure and timing of costume animations, and the decoded audio
 * loops.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Quorvel.ContentBuilder.Audio;
using Quorvel.Game.Tables;

namespace Quorvel.ContentBuilder.Tests.Build;

[Collection(BuiltContentCollection.Name)]
public sealed class CatalogueTests(BuiltContent built)
{
    private IReadOnlyDictionary<string, byte[]> Assets => built.Output.Assets.Files;

    private JsonElement Catalogue => JsonDocument.Parse(Assets["catalog.json"]).RootElement;

    /// <summary>Resolves an address as the loader does: catalogue entry, file, and its checksum.</summary>
    private byte[] Resolve(string address)
    {
        Assert.True(Catalogue.GetProperty("assets").TryGetProperty(address, out JsonElement entry), $"{address} is not in the catalogue");
        // The address is only a key: the entry's file name finds the bytes, and its size and hash
        // must describe those very bytes.
        byte[] bytes = Assets[entry.GetProperty("file").GetString()!];
        Assert.Equal(entry.GetProperty("size").GetInt32(), bytes.Length);
        Assert.Equal(entry.GetProperty("sha1").GetString(), Convert.ToHexStringLower(SHA1.HashData(bytes)));
        return bytes;
    }

    private HashSet<string> SpritesOf(string atlas)
    {
        using var doc = JsonDocument.Parse(Resolve(atlas + ".spriteatlas"));
        string texture = doc.RootElement.GetProperty("texture").GetString()!;
        // The texture is named relative to the atlas's own folder: for LocalUI/Atlas/mainLayer the
        // slice keeps "LocalUI/Atlas/" and the texture name is appended. The result is thrown away
        // because the call is made for the assertions inside Resolve.
        Resolve(atlas[..(atlas.LastIndexOf('/') + 1)] + texture);
        return doc.RootElement.GetProperty("sprites").EnumerateObject().Select(p => p.Name).ToHashSet();
    }

    /// <summary>
    /// Parses the source text of a table, not a built file; an unknown name fails at the dictionary
    /// lookup.
    /// </summary>
    private T[] Table<T>(string name) where T : class, new() =>
        QuorvelTableParser.ParseText<T>(built.Sources.Tables[name].Text, name)!;

    [Fact]
    public void Every_address_the_screens_ask_for_resolves()
    {
        Assert.Equal(built.Sources.Settings.CustomVersion, Catalogue.GetProperty("custom_version").GetString());
        foreach (string layer in new[] { "MainLayer", "GameLoadLayer", "GameLayer", "RateLayer", "AdLayer", "TipWindow" })
        {
            using var doc = JsonDocument.Parse(Resolve($"LocalUI/Prefabs/Layers/{layer}.prefab"));
            Assert.Equal(layer, doc.RootElement.GetProperty("name").GetString());
        }
        // Assert.Superset takes the required subset first, so the atlas may hold other sprites
        // besides these two.
        Assert.Superset(new HashSet<string> { "qv_yxn_btn_sun", "qv_yxn_btn_moon" }, SpritesOf("LocalUI/Atlas/gameUILayer"));

        // Covers: a mod's in the packaged menu atlas, else in the downloaded one (the menu tries both).
        var main = SpritesOf("LocalUI/Atlas/mainLayer");
        var remote = SpritesOf("Assets/RemoteResources/Remote/Atlas/RemoteUI");
        foreach (string list in new[] { "modMain", "modMain_o" })
        {
            foreach (ModListTableData row in Table<ModListTableData>(list))
            {
                Assert.True(main.Contains(row.modCover!) || remote.Contains(row.modCover!), $"cover {row.modCover} of {row.modID}");
            }
        }
        var ad = SpritesOf("LocalUI/Atlas/adLayer");
        foreach (AdTableData promo in Table<AdTableData>("xpromotion"))
        {
            Assert.Contains(promo.AppIcon!, ad);
            Assert.Contains(promo.AdIcon!, ad);
        }
    }

    [Fact]
    public void Every_asset_a_mod_needs_resolves_from_its_table_rows()
    {
        // Promotion rows are left out here, so no assets are demanded for them.
        ModListTableData[] mods = Table<ModListTableData>("modMain").Where(m => !m.IsPromotion).ToArray();
        Assert.True(mods.Length >= 6);
        foreach (ModListTableData mod in mods)
        {
            int m = mod.modID;
            // Two paired mods share one icon atlas, filed under the lower ID: mod 5 with mod2ID 2
            // looks in Mod2/Atlas/mod2. Prefabs and audio below still use the mod's own ID.
            int a = mod.mod2ID != 0 ? Math.Min(m, mod.mod2ID) : m;
            var icons = SpritesOf($"Mod{a}/Atlas/mod{a}");
            var names = new List<string> { "bg_0" };
            // A defaultType of 1 calls for eight idle figures, default_0 to default_7; other
            // values need default_0 alone.
            names.AddRange(mod.defaultType == 1 ? Enumerable.Range(0, 8).Select(i => $"default_{i}") : ["default_0"]);
            foreach (string n in names)
            {
                Resolve($"Mod{m}/Prefab/{n}.prefab");
            }
            foreach (ModTableData sound in Table<ModTableData>($"modTable_{m}"))
            {
                using var costume = JsonDocument.Parse(Resolve($"Mod{m}/Prefab/{sound.modName}_0.prefab"));
                var children = costume.RootElement.GetProperty("children").EnumerateArray().Select(c => c.GetProperty("name").GetString()).ToList();
                Assert.Contains("mask", children);
                Assert.Contains("pause", children);
                Resolve($"Mod{m}/Audio/{sound.modName}.ogg");
                Assert.Contains($"{sound.modName}_icon1_0", icons);
                Assert.Contains($"{sound.modName}_icon2_0", icons);
            }
        }
    }

    [Fact]
    public void Costumes_carry_the_children_and_animator_states_the_slots_play()
    {
        // Walks a template depth first, yielding the node itself before its descendants; a node
        // without children ends the branch.
        static IEnumerable<JsonElement> Nodes(JsonElement n) =>
            new[] { n }.Concat(n.TryGetProperty("children", out var c) ? c.EnumerateArray().SelectMany(Nodes) : []);
        // Single throws when the child is missing or its name occurs twice, so a bare call to
        // Child already works as an assertion.
        static JsonElement Child(JsonElement n, string name) => n.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);
        // Gathers state names in file order, and the comparisons below depend on that order as
        // well as on the names.
        static string[] States(JsonElement n) => n.GetProperty("components").EnumerateArray()
            .Where(c => c.GetProperty("type").GetString() == "Animator")
            .SelectMany(c => c.GetProperty("states").EnumerateArray()).Select(s => s.GetProperty("name").GetString()!).ToArray();

        using var stage = JsonDocument.Parse(Resolve("LocalUI/Prefabs/Layers/GameLayer.prefab"));
        // Slots are recognised by their component type wherever they sit in the tree, so moving
        // them in the layout does not break the test.
        var slots = Nodes(stage.RootElement).Where(n => n.TryGetProperty("components", out var cs) && cs.EnumerateArray().Any(c => c.GetProperty("type").GetString() == "ModPlayerItem")).ToList();
        Assert.Equal(8, slots.Count);
        Assert.All(slots, s => Assert.Equal(["normal_out", "set_in", "set_out", "normal_in"], States(s)));

        var mod = built.Output.Catalog.Find(4)!;
        using var idle = JsonDocument.Parse(Resolve("Mod4/Prefab/default_0.prefab"));
        Child(idle.RootElement, "select");
        Assert.Equal(["1", "2", "3"], States(Child(idle.RootElement, "image")));
        foreach (var s in mod.Sounds)
        {
            using var costume = JsonDocument.Parse(Resolve($"Mod4/Prefab/{s.ModName}_0.prefab"));
            JsonElement image = Child(Child(costume.RootElement, "mask"), "image");
            // The dance has to be the Animator's first state, not merely one of its states.
            JsonElement anim1 = image.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Animator")
                .GetProperty("states")[0];
            Assert.Equal("anim1", anim1.GetProperty("name").GetString());
            // The dance spans the whole clip: two loop periods for a two-period sound.
            Assert.Equal(built.Output.Sounds[(4, s.ModName)].Seconds, anim1.GetProperty("length").GetDouble(), 3);

            // It moves with the beat: squashed on every beat, and the loop's first beat jumps highest.
            (double T, float X, float Y)[] Keys(string property) => anim1.GetProperty("tracks").EnumerateArray()
                .Single(t => t.GetProperty("target").GetString() == "" && t.GetProperty("property").GetString() == property)
                .GetProperty("keys").EnumerateArray()
                .Select(k => (k.GetProperty("t").GetDouble(), k.GetProperty("v")[0].GetSingle(), k.GetProperty("v")[1].GetSingle())).ToArray();
            // Seconds per beat: 0.6 at 100 bpm, so a 4.8 s clip has 8 beats. The division is
            // rounded because the stored length need not be an exact multiple.
            double beat = 60.0 / mod.Descriptor.Bpm;
            int beats = (int)Math.Round(anim1.GetProperty("length").GetDouble() / beat);
            var scale = Keys("scale");
            for (int b = 0; b < beats; b++)
            {
                // Exactly one scale key must lie within 1 ms of each beat; none or two makes
                // Single throw.
                var onBeat = scale.Single(k => Math.Abs(k.T - b * beat) < 1e-3);
                // Squashed means at least a tenth wider and at least a tenth lower than the
                // unscaled picture.
                Assert.True(onBeat.X >= 1.1f && onBeat.Y <= 0.9f, $"{s.ModName} beat {b}: scale {onBeat.X} x {onBeat.Y}");
            }
            // Highest vertical position strictly between two beats. Keys on the beats themselves
            // are excluded, and a beat with no key inside it makes Max throw.
            float Jump(int b) => Keys("position").Where(k => k.T > b * beat && k.T < (b + 1) * beat).Max(k => k.Y);
            Assert.True(Jump(0) >= 2 * Jump(1), $"{s.ModName}: the downbeat jump {Jump(0)} is not bigger than {Jump(1)}");
        }
    }

    [Fact]
    public void Every_loop_decodes_to_one_or_two_loop_periods_and_peaks_at_most_minus_one_dbfs()
    {
        int twoPeriod = 0;
        // Keying by modID also demands unique IDs, and the lookups below fail for a built mod that
        // has no ordinary row in the menu table.
        var rows = Table<ModListTableData>("modMain").Where(m => !m.IsPromotion).ToDictionary(m => m.modID);
        Assert.All(built.Output.Catalog.Mods, mod =>
        {
            // loopTime is in seconds, so 4.8 at 48000 samples per second gives a period of 230400
            // frames; rounding absorbs the floating-point remainder before the exact comparison.
            long period = (long)Math.Round(rows[mod.ModId].loopTime * Synth.SampleRate);
            Assert.InRange(rows[mod.ModId].loopTime, 4f, 8f);
            Assert.All(mod.Sounds, s =>
            {
                var (samples, channels, rate) = OggReader.Decode(Resolve($"Mod{mod.ModId}/Audio/{s.ModName}.ogg"));
                long frames = samples.Length / channels;
                Assert.Equal(48000, rate);
                Assert.True(frames == period || frames == 2 * period, $"{s.ModName}: {frames} frames, period {period}");
                twoPeriod += frames == 2 * period ? 1 : 0;
                Assert.True(OggReader.PeakOf(samples) <= 0.8913, $"{s.ModName} peaks above -1 dBFS");
            });
        });
        // Requires some two-period sounds in the content, otherwise the second half of the length
        // check could go unexercised.
        Assert.True(twoPeriod >= 2);
    }
}
