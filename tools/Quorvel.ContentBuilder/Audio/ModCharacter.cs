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

    /// <summary>Where in the loop the riser starts its swell, as a share of the loop.</summary>
    public required double RiserStart { get; init; }
    /// <summary>How much of the riser is tone rather than noise.</summary>
    public required double RiserTone { get; init; }

    /// <summary>The off-beat step where the mod's claps take a third hit.</summary>
    public required int ClapExtra { get; init; }

    /// <summary>The seed of the mod's grooves.</summary>
    public required ulong Seed { get; init; }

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
            // Neighbouring ids shake in bands far apart, so no two mods' shakers are one sound.
            ShakerHz = new[] { 3700.0, 6900, 4500, 7700, 5300, 6100 }[mod.ModId % 6] * r.Range(0.95, 1.05) * low,
            ShakerDecay = r.Range(0.02, 0.05),
            TomDecay = r.Range(0.12, 0.22) / low,
            RimHz = r.Range(600, 1200) * low,
            CowbellHz = r.Range(480, 720) * low,
            // Neighbouring mod ids swell from different points of the loop and in different voices.
            // A horror variant swells later than mods of its neighbouring ids: a creeping, not a lifting.
            RiserStart = new[] { 0.25, 0.375, 0.5, 0.625, 0.75, 0.875 }[(mod.ModId + (dark ? 1 : 0)) % 6],
            RiserTone = new[] { 0.05, 0.35, 0.65, 0.95 }[mod.ModId * 3 % 4] + r.Range(-0.05, 0.05),
            ClapExtra = new[] { 15, 7, 10, 14, 2, 9, 11 }[mod.ModId % 7],
            Seed = r.NextULong(),
            EffectColour = r.Range(0.6, 1.6) * low,
            EffectLength = r.Range(0.7, 1.5),
            Throat = r.Range(0.88, 1.14) * (dark ? 0.9 : 1),
            VibratoRate = r.Range(4.6, 6.4) * (dark ? 0.75 : 1),
            Breath = r.Range(0.01, 0.08) + (dark ? 0.08 : 0),
            Brightness = r.Range(0.7, 1.4) * (dark ? 0.7 : 1),
        };
    }

    /// <summary>
    /// The mod's own rhythm for one part: <paramref name="hits"/> of <paramref name="steps"/> steps
    /// struck ('X'), always including the <paramref name="forced"/> ones, the rest drawn from the
    /// mod's seed. The same part name gives the same groove in every sound of the mod.
    /// </summary>
    public string Groove(string part, int steps, int hits, params int[] forced)
    {
        var r = Rng.For(Seed, part);
        var pattern = new char[steps];
        Array.Fill(pattern, '.');
        foreach (int f in forced)
        {
            pattern[f % steps] = 'X';
        }
        int placed = pattern.Count(c => c == 'X');
        for (int guard = 0; placed < Math.Min(hits, steps) && guard < 1000; guard++)
        {
            int i = r.Next(0, steps);
            if (pattern[i] == '.')
            {
                pattern[i] = 'X';
                placed++;
            }
        }
        return new string(pattern);
    }
}
