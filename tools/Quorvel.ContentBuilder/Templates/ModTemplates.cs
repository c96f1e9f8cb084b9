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
        // The mouth's centre, in units above the feet (a unit is two sprite pixels).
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

    /// <summary>How much higher the performer jumps on the loop's first beat than on the others.</summary>
    public const float DownbeatLift = 2.5f;

    /// <summary>
    /// "anim1", as long as the clip: on every beat the performer squashes as it lands and stretches
    /// as it rises (the pivot is at the feet, so they stay on the floor); on the loop's first beat it
    /// jumps higher and leans into the bar. Singers and players open the mouth on each note the loop
    /// really plays (the onsets come from the synthesiser).
    /// </summary>
    private static JsonObject Dance(ModEntry mod, ModSound s, SoundAsset sound)
    {
        double length = sound.Seconds;
        double beat = 60.0 / mod.Descriptor.Bpm;
        int beats = (int)Math.Round(length / beat);
        int beatsPerLoop = Math.Max(1, mod.Descriptor.BeatsPerLoop);
        SoundKind kind = s.Descriptor.Kind;
        // Drummers move most, textures least: the part's energy shows in its body.
        float lift = kind switch { SoundKind.Beat => 14, SoundKind.Effect => 8, _ => 10 };
        float give = kind == SoundKind.Beat ? 0.14f : 0.1f;
        var bob = new List<(double, float, float)>();
        var squash = new List<(double, float, float)>();
        var sway = new List<(double, float)>();
        for (int b = 0; b < beats; b++)
        {
            double t = b * beat;
            bool downbeat = b % beatsPerLoop == 0;
            float up = downbeat ? lift * DownbeatLift : lift;
            float g = downbeat ? give * 1.5f : give;
            // Land squashed on the beat, spring up stretched, settle before the next beat.
            bob.Add((t, 0, 0));
            bob.Add((t + beat * 0.45, 0, up));
            squash.Add((t, 1 + g, 1 - g));
            squash.Add((t + beat * 0.12, 1 + g * 0.5f, 1 - g * 0.5f));
            squash.Add((t + beat * 0.4, 1 - g * 0.6f, 1 + g * 0.6f));
            squash.Add((t + beat * 0.8, 1, 1));
            sway.Add((t, 0));
            sway.Add((t + beat * 0.45, downbeat ? (b / beatsPerLoop % 2 == 0 ? -9f : 9f) : (b % 2 == 0 ? -3f : 3f)));
        }
        bob.Add((length, 0, 0));
        squash.Add((length, 1 + give * 1.5f, 1 - give * 1.5f));
        sway.Add((length, 0));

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
            Anim.Vec2Track("", "scale", squash.ToArray()),
        };
        return Anim.State("anim1", length, true, tracks.ToArray());
    }
}
