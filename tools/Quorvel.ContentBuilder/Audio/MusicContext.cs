using Quorvel.ContentBuilder.Mods;

namespace Quorvel.ContentBuilder.Audio;

/// <summary>The music every sound of a mod shares, so any eight of them fit together.</summary>
internal sealed class MusicContext
{
    private static readonly Dictionary<string, int[]> s_modes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
        ["lydian"] = [0, 2, 4, 6, 7, 9, 11],
        ["phrygian"] = [0, 1, 3, 5, 7, 8, 10],
        ["harmonicMinor"] = [0, 2, 3, 5, 7, 8, 11],
        ["locrian"] = [0, 1, 3, 5, 6, 8, 10],
    };

    private static readonly string[] s_noteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    public MusicContext(ModDescriptor mod, int periods)
    {
        Mod = mod;
        Periods = periods;
        Scale = s_modes.TryGetValue(mod.Mode, out int[]? s) ? s : throw new InvalidDataException($"unknown mode \"{mod.Mode}\"");
        RootPitchClass = ParseKey(mod.Key);
        BeatSamples = 60.0 * Synth.SampleRate / mod.Bpm;
        PeriodSamples = mod.LoopSamples;
        TotalSamples = PeriodSamples * periods;
        TotalBeats = mod.BeatsPerLoop * periods;
        ChordBeats = (double)mod.BeatsPerLoop / mod.Progression.Length;
        Character = ModCharacter.For(mod);
    }

    /// <summary>The mod's own kit, grooves and timbres.</summary>
    public ModCharacter Character { get; }

    public static IReadOnlyCollection<string> Modes => s_modes.Keys;

    public ModDescriptor Mod { get; }
    public int Periods { get; }
    public int[] Scale { get; }
    public int RootPitchClass { get; }
    public double BeatSamples { get; }
    public int PeriodSamples { get; }
    public int TotalSamples { get; }
    public int TotalBeats { get; }
    public double ChordBeats { get; }
    public bool Horror => Mod.Horror;
    public int Bars => TotalBeats / 4;

    public static int ParseKey(string key)
    {
        int i = Array.IndexOf(s_noteNames, key);
        return i >= 0 ? i : throw new InvalidDataException($"unknown key \"{key}\"");
    }

    /// <summary>MIDI note of a scale step (0 = root) counted from C of the given octave.</summary>
    public int ScaleNote(int step, int octave)
    {
        int oct = (int)Math.Floor(step / 7.0);
        int idx = step - oct * 7;
        return 12 * (octave + 1 + oct) + RootPitchClass + Scale[idx];
    }

    /// <summary>The chord (index into the progression) sounding at a beat of the clip.</summary>
    public int ChordAt(double beat)
    {
        double inLoop = beat % Mod.BeatsPerLoop;
        return Math.Min(Mod.Progression.Length - 1, (int)(inLoop / ChordBeats));
    }

    /// <summary>Scale step of the chord's root (degree 1 = step 0).</summary>
    public int ChordRootStep(int chord) => Mod.Progression[chord] - 1;

    /// <summary>Triad of the chord as scale steps: root, third, fifth.</summary>
    public int[] ChordSteps(int chord)
    {
        int r = ChordRootStep(chord);
        return [r, r + 2, r + 4];
    }

    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public int BeatToSample(double beat) => (int)Math.Round(beat * BeatSamples);
}
