using System.Globalization;

namespace Quorvel.Engine.Services;

/// <summary>
/// Reads language and country out of a locale name as the operating system writes it: POSIX
/// (<c>fr_FR.UTF-8@euro</c>) or BCP 47 (<c>zh-Hant-TW</c>).
/// </summary>
public static class LocaleInfo
{
    private static readonly Dictionary<string, SystemLanguage> s_byIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
        ["hi"] = SystemLanguage.Hindi,
        ["ms"] = SystemLanguage.Malay,
        ["fa"] = SystemLanguage.Persian,
        ["fil"] = SystemLanguage.Filipino,
        ["tl"] = SystemLanguage.Filipino,
        ["bn"] = SystemLanguage.Bengali,
    };

    /// <summary>
    /// The language of a locale name. Chinese with a simplified script or a mainland/Singapore
    /// region is <see cref="SystemLanguage.ChineseSimplified"/>; with a traditional script or a
    /// Taiwan/Hong Kong/Macau region <see cref="SystemLanguage.ChineseTraditional"/>; bare "zh" is
    /// <see cref="SystemLanguage.Chinese"/>. "C", "POSIX", empty and unlisted languages are
    /// <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage LanguageOf(string? localeName)
    {
        if (!TrySplit(localeName, out string language, out string? script, out string? region))
        {
            return SystemLanguage.Unknown;
        }

        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (script != null)
            {
                return script.Equals("Hant", StringComparison.OrdinalIgnoreCase) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
            }

            return region?.ToUpperInvariant() switch
            {
                null => SystemLanguage.Chinese,
                "TW" or "HK" or "MO" => SystemLanguage.ChineseTraditional,
                _ => SystemLanguage.ChineseSimplified,
            };
        }

        return s_byIsoCode.TryGetValue(language, out SystemLanguage found) ? found : SystemLanguage.Unknown;
    }

    /// <summary>The two-letter country of a locale name in upper case (<c>fr_FR</c> gives "FR"), or null when it names none.</summary>
    public static string? CountryOf(string? localeName) =>
        TrySplit(localeName, out _, out _, out string? region) && region is { Length: 2 } && region.All(char.IsAsciiLetter)
            ? region.ToUpperInvariant()
            : null;

    /// <summary>
    /// The locale the user runs the system in, read before the game changes the process culture:
    /// on Unix the first of <c>LC_ALL</c>, <c>LC_MESSAGES</c>, <c>LANG</c> that is set; elsewhere
    /// the installed user-interface culture.
    /// </summary>
    public static string SystemLocaleName()
    {
        if (!OperatingSystem.IsWindows())
        {
            foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                string? value = Environment.GetEnvironmentVariable(variable);
                if (!string.IsNullOrEmpty(value))
                {
                    return value;
                }
            }
        }

        return CultureInfo.InstalledUICulture.Name;
    }

    private static bool TrySplit(string? localeName, out string language, out string? script, out string? region)
    {
        language = "";
        script = null;
        region = null;
        if (string.IsNullOrWhiteSpace(localeName))
        {
            return false;
        }

        // POSIX: language[_territory][.codeset][@modifier]; the codeset and modifier say nothing here.
        string name = localeName.Trim();
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            name = name[..cut];
        }

        string[] parts = name.Split(['_', '-'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter))
        {
            return false;
        }

        language = parts[0];
        for (int i = 1; i < parts.Length; i++)
        {
            string p = parts[i];
            if (p.Length == 4 && script == null && region == null && p.All(char.IsAsciiLetter))
            {
                script = p;
            }
            else if (region == null && ((p.Length == 2 && p.All(char.IsAsciiLetter)) || (p.Length == 3 && p.All(char.IsAsciiDigit))))
            {
                region = p;
            }
        }

        return true;
    }
}
