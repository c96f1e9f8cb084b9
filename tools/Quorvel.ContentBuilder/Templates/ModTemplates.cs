using System.Text.Json.Nodes;
using Quorvel.ContentBuilder.Art;
using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;

namespace Quorvel.ContentBuilder.Templates;

/// <summary>
/// The templates of one mod: its background "bg_0", its grey default costume(s) and one costume per
/// sound. Costumes stand on their pivot (bottom centre) and are 130 x 180 canvas units.
/// </summary>
internal static class ModTemplates
{
    public const float CostumeW = CharacterPainter.Width / 2f;
    public const float CostumeH = CharacterPainter.Height / 2f;

    public static IEnumerable<(string Address, Node Template)> Build(ModEntry mod, IReadOnlyDictionary<(int, string), SoundAsset> sounds)
    {
        yield return ($"Mod{mod.ModId}/Prefab/bg_0", Background(mod));
        int k = 0;
        foreach (string name in mod.DefaultNames())
        {
            yield return ($"Mod{mod.ModId}/Prefab/{name}", Default(mod, name, k++));
        }
        foreach (ModSound s in mod.Sounds)
        {
            yield return ($"Mod{mod.ModId}/Prefab/{s.ModName}_0", Costume(mod, s, sounds[(mod.ModId, s.ModName)]));
        }
    }

    private static Node Background(ModEntry mod)
    {
        string bg = ArtStage.Sprite(mod.BgAtlasAddress, "bg");
        double loop = mod.Descriptor.LoopSeconds;
        // A slow breathing light over the scene, one breath per loop: the stage feels alive even when idle.
        return new Node("bg_0").Stretch().Image(bg)
            .Add(new Node("Light").Stretch().Image(ArtStage.Sprite(ArtStage.GameUi, "qv_white"), "#FFFFFF00")
                .Animator(Anim.State("glow", loop, true,
                    Anim.ScalarTrack("", "alpha", (0, 0f), (loop / 2, mod.Descriptor.Horror ? 0.06f : 0.08f), (loop, 0f)))));
    }

    private static Node Default(ModEntry mod, string name, int k)
    {
        string stage = mod.StageAtlasAddress;
        return new Node(name).At(0.5f, 0, 0, 0, CostumeW, CostumeH, 0.5f, 0)
            .Add(
                new Node("select").At(0.5f, 0.5f, 0, 0, CostumeW + 20, CostumeH + 20).Image(ArtStage.Sprite(stage, "select")).Inactive(),
                new Node("image").Stretch().Image(ArtStage.Sprite(stage, $"default_{k}_body"), raycast: false)
                    .Animator(
                        // Idle "1": looks left and right.
                        Anim.State("1", 1.2, false, Anim.ScalarTrack("", "rotation", (0, 0f), (0.3, 7f), (0.9, -7f), (1.2, 0f))),
                        // Idle "2": a little hop.
                        Anim.State("2", 0.6, false, Anim.Vec2Track("", "position", (0, 0, 0), (0.25, 0, 16), (0.5, 0, 0), (0.6, 0, 0))),
                        // Idle "3": a yawn-like stretch.
                        Anim.State("3", 0.9, false, Anim.Vec2Track("", "scale", (0, 1, 1), (0.3, 1.08f, 0.92f), (0.6, 0.95f, 1.07f), (0.9, 1, 1))))
                    .Add(Mouth(stage)));
    }

    private static Node Mouth(string stage)
    {
        // Mouth centre in sprite pixels (130, 168) of a 260 x 360 sprite: x 0, y 96 units above the feet.
        float y = (CharacterPainter.Height - CharacterPainter.MouthY) / 2f;
        return new Node("mouth").At(0.5f, 0, 0, y, CharacterPainter.MouthW / 2f, CharacterPainter.MouthH / 2f)
            .Image(ArtStage.Sprite(stage, "mouth_closed"));
    }

    private static Node Costume(ModEntry mod, ModSound s, SoundAsset sound)
    {
        string stage = mod.StageAtlasAddress;
        var image = new Node("image").Stretch().Image(ArtStage.Sprite(stage, s.ModName + "_body"), raycast: true)
            .Animator(Dance(mod, s, sound))
            .Add(Mouth(stage));
        return new Node(s.ModName + "_0").At(0.5f, 0, 0, 0, CostumeW, CostumeH, 0.5f, 0)
            .Add(
                // The mask clips the dancer to its own box while it is muted.
                new Node("mask").Stretch().With("RectMask2D", ("enabled", false)).Add(image),
                new Node("pause").At(0.5f, 0, 0, 70, 48, 48).Image(ArtStage.Sprite(stage, "pause")).Inactive());
    }

    /// <summary>
    /// "anim1", as long as the clip: a bounce on every beat and, for singers and players, the mouth
    /// opening on each note the loop really plays (the onsets come from the synthesiser).
    /// </summary>
    private static JsonObject Dance(ModEntry mod, ModSound s, SoundAsset sound)
    {
        double length = sound.Seconds;
        double beat = 60.0 / mod.Descriptor.Bpm;
        int beats = (int)Math.Round(length / beat);
        SoundKind kind = s.Descriptor.Kind;
        float lift = kind == SoundKind.Beat ? 10 : 6;
        var bob = new List<(double, float, float)>();
        var squash = new List<(double, float, float)>();
        for (int b = 0; b < beats; b++)
        {
            double t = b * beat;
            bob.Add((t, 0, 0));
            bob.Add((t + beat * 0.5, 0, lift));
            squash.Add((t, 1.06f, 0.94f));
            squash.Add((t + beat * 0.35, 1, 1));
        }
        bob.Add((length, 0, 0));
        squash.Add((length, 1.06f, 0.94f));
        var sway = new List<(double, float)>();
        for (int b = 0; b <= beats; b += 2)
        {
            sway.Add((b * beat, b % 4 == 0 ? -3f : 3f));
        }

        string open = s.Descriptor.Preset is "sing_oo" or "choir_oo" or "falsetto" ? "mouth_oo" : "mouth_open";
        var mouth = new List<(double, JsonNode)> { (0, JsonValue.Create(ArtStage.Sprite(mod.StageAtlasAddress, "mouth_closed"))) };
        double lastOff = -1;
        foreach (var (t, d) in sound.Events)
        {
            if (t < lastOff || t >= length)
            {
                continue;
            }
            // Short hits still show: the mouth stays open at least 80 ms.
            double off = Math.Min(length, t + Math.Clamp(d * 0.9, 0.08, 1.5));
            mouth.Add((t, JsonValue.Create(ArtStage.Sprite(mod.StageAtlasAddress, open))));
            mouth.Add((off, JsonValue.Create(ArtStage.Sprite(mod.StageAtlasAddress, "mouth_closed"))));
            lastOff = off + 0.02;
        }
        var tracks = new List<JsonObject>
        {
            Anim.Vec2Track("", "position", bob.ToArray()),
            Anim.ScalarTrack("", "rotation", sway.ToArray()),
            Anim.Track("mouth", "sprite", mouth),
        };
        if (kind == SoundKind.Beat)
        {
            tracks.Add(Anim.Vec2Track("", "scale", squash.ToArray()));
        }
        return Anim.State("anim1", length, true, tracks.ToArray());
    }
}
