using Quorvel.ContentBuilder.Mods;

namespace Quorvel.ContentBuilder.Audio;

/// <summary>
/// What makes one mod sound like itself whichever presets it uses: its drum kit (tunings, decays,
/// grit) and groove patterns, the colour of its effects and the throat of its singers. Drawn from
/// the mod's id and title alone, so each mod differs from every other and stays the same on every
/// build; a horror mod's character is pulled darker (lower, duller, slower).
/// </summary>
internal sealed class ModCharacter
{
    private static readonly string[] s_kickPatterns = ["K...K...K...K...", "K...K...K..KK...", "K..K..K...K.K...", "K.....K.K...K...", "K...K..K.K..K..."];
    private static readonly string[] s_clapPatterns = ["....C.......C...", "....C.......C..C", "....C..C....C...", "......C.....C..."];
    private static readonly string[] s_hatPatterns = ["CCOCCCOCCCOCCCOC", "C.C.C.C.C.C.C.CO", "CCCOCCCOCCCOCCCC", "C.CCC.CCC.CCC.CO"];
    private static readonly string[] s_breakKicks = ["K.........K..K..", "K..K......K.....", "K.......K.K....."];
    private static readonly string[] s_breakSnares = ["....S.......S...", "....S..S....S...", "....S.......S.S."];

    public required double KickHz { get; init; }
    public required double KickDrop { get; init; }
    public required double KickDecay { get; init; }
    public required double KickDrive { get; init; }
    public required double KickClickHz { get; init; }
    public required double SnareHz { get; init; }
    public required double SnareNoiseHz { get; init; }
    public required double ClapHz { get; init; }
    public required double ClapSpacing { get; init; }
    public required double ClapRoom { get; init; }
    public required double HatHz { get; init; }
    public required double HatMetalHz { get; init; }
    public required double HatDecay { get; init; }
    public required double ShakerHz { get; init; }
    public required double ShakerDecay { get; init; }
    public required double TomDecay { get; init; }
    public required double RimHz { get; init; }
    public required double CowbellHz { get; init; }
    public required string KickPattern { get; init; }
    public required string ClapPattern { get; init; }
    public required string HatPattern { get; init; }
    public required string BreakKicks { get; init; }
    public required string BreakSnares { get; init; }

    /// <summary>Multiplies every effect's pitch and filter sweep.</summary>
    public required double EffectColour { get; init; }
    /// <summary>How long effects ring, as a factor.</summary>
    public required double EffectLength { get; init; }
    /// <summary>Multiplies the singers' formants: a larger or smaller throat.</summary>
    public required double Throat { get; init; }
    public required double VibratoRate { get; init; }
    public required double Breath { get; init; }
    /// <summary>Multiplies the melodic parts' filter cutoffs.</summary>
    public required double Brightness { get; init; }

    public static ModCharacter For(ModDescriptor mod)
    {
        var r = Rng.For("character", mod.ModId, mod.Title);
        bool dark = mod.Horror;
        // Darker: lower tunings, duller tops, longer tails.
        double low = dark ? 0.8 : 1;
        return new ModCharacter
        {
            KickHz = r.Range(44, 62) * (dark ? 0.9 : 1),
            KickDrop = r.Range(70, 170),
            KickDecay = r.Range(0.07, 0.13) / low,
            KickDrive = r.Range(2.5, 4.5),
            KickClickHz = r.Range(1800, 4200) * low,
            SnareHz = r.Range(150, 240) * low,
            SnareNoiseHz = r.Range(1000, 2600) * low,
            ClapHz = r.Range(850, 1900) * low,
            ClapSpacing = r.Range(0.007, 0.015),
            ClapRoom = r.Range(0.05, 0.13) / low,
            HatHz = r.Range(5200, 9000) * low,
            HatMetalHz = r.Range(2900, 5200) * low,
            HatDecay = r.Range(0.012, 0.03),
            ShakerHz = r.Range(3600, 7800) * low,
            ShakerDecay = r.Range(0.02, 0.05),
            TomDecay = r.Range(0.12, 0.22) / low,
            RimHz = r.Range(600, 1200) * low,
            CowbellHz = r.Range(480, 720) * low,
            KickPattern = r.Pick(s_kickPatterns),
            ClapPattern = r.Pick(s_clapPatterns),
            HatPattern = r.Pick(s_hatPatterns),
            BreakKicks = r.Pick(s_breakKicks),
            BreakSnares = r.Pick(s_breakSnares),
            EffectColour = r.Range(0.6, 1.6) * low,
            EffectLength = r.Range(0.7, 1.5),
            Throat = r.Range(0.88, 1.14) * (dark ? 0.9 : 1),
            VibratoRate = r.Range(4.6, 6.4) * (dark ? 0.75 : 1),
            Breath = r.Range(0.01, 0.08) + (dark ? 0.08 : 0),
            Brightness = r.Range(0.7, 1.4) * (dark ? 0.7 : 1),
        };
    }
}
