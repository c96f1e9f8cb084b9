using Quorvel.Game.Tables;

namespace Quorvel.Game.Stage;

/// <summary>
/// The name a player sees for a sound. Sounds are named for the files they come from, with the
/// mod's own prefix ("harbor_kick"); the player sees the last word of it: its text under the
/// language key "sound_" + that word when the language table has one, else the word itself with a
/// capital ("Kick").
/// </summary>
public static class SoundNames
{
    /// <summary>The language key that translates a sound's word ("sound_kick").</summary>
    public const string KeyPrefix = "sound_";

    /// <summary>The shown name of the sound with the internal name <paramref name="internalName"/>.</summary>
    public static string Display(string? internalName)
    {
        string name = (internalName ?? string.Empty).Trim('_', ' ');
        if (name.Length == 0)
        {
            return string.Empty;
        }

        string word = name[(name.LastIndexOf('_') + 1)..];
        string key = KeyPrefix + word.ToLowerInvariant();
        if (LanguagesTable.HasInstance && LanguagesTable.Instance.GetAllItem() is { } texts && texts.TryGetValue(key, out string? shown) && shown.Length > 0)
        {
            return shown;
        }

        return char.ToUpperInvariant(word[0]) + word[1..];
    }
}
