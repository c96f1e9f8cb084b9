using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;

namespace Quorvel.ContentBuilder.Tests.Audio;

/// <summary>Every pitched part of a mod sounds in the mod's key, so any eight of them fit together.</summary>
public sealed class KeyTests
{
    private static readonly string s_root = ContentSources.FindDefaultRoot(AppContext.BaseDirectory)!;

    /// <summary>
    /// Melodies must put their three strongest pitch classes in the scale. Singers' formants lift
    /// single harmonics (a fifth above a note may leave the scale) and their vibrato smears, so for
    /// voices the two strongest must; horror voices are detuned on purpose and left out.
    /// </summary>
    public static TheoryData<int, string, int> PitchedSounds()
    {
        var data = new TheoryData<int, string, int>();
        foreach (int id in new[] { 1, 3, 6 })
        {
            ModDescriptor mod = ModDescriptor.Load(Path.Combine(s_root, "mods", $"mod{id}.json"));
            foreach (SoundDescriptor s in mod.Sounds)
            {
                if (s.Kind == SoundKind.Melody)
                {
                    data.Add(id, s.Name, 3);
                }
                else if (s.Kind == SoundKind.Voice && !mod.Horror)
                {
                    data.Add(id, s.Name, 2);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PitchedSounds))]
    public void The_strongest_pitch_classes_belong_to_the_mods_scale(int modId, string sound, int strongest)
    {
        ModDescriptor mod = ModDescriptor.Load(Path.Combine(s_root, "mods", $"mod{modId}.json"));
        RenderedSound r = Synth.Render(mod, mod.Sounds.Single(s => s.Name == sound));
        var ctx = new MusicContext(mod, 1);
        var scale = ctx.Scale.Select(i => (ctx.RootPitchClass + i) % 12).ToHashSet();

        // Energy per pitch class over octaves 1 to 6 (Goertzel at each equal-tempered note).
        var profile = new double[12];
        for (int midi = 24; midi < 96; midi++)
        {
            profile[midi % 12] += Power(r.Left, MusicContext.Hz(midi));
        }
        var top = Enumerable.Range(0, 12).OrderByDescending(pc => profile[pc]).Take(strongest).ToList();
        Assert.True(top.All(scale.Contains), $"{sound}: strongest pitch classes {string.Join(",", top)}, scale {string.Join(",", scale.Order())}");
    }

    private static double Power(float[] x, double hz)
    {
        double w = 2 * Math.PI * hz / Synth.SampleRate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        // The first 2.4 s hold at least two chords of every mod: enough to tell the key and keeps this fast.
        int n = Math.Min(x.Length, Synth.SampleRate * 12 / 5);
        for (int i = 0; i < n; i++)
        {
            double s0 = x[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }
}
