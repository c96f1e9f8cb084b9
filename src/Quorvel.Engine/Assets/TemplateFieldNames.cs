using System.Collections.Concurrent;

namespace Quorvel.Engine.Assets;

/// <summary>
/// Template keys that name a member differently from the member itself, per component type
/// ("text" of a Text is its Content). Looked up after the exact name and before the upper-case
/// first letter; aliases registered for a base type apply to its subclasses.
/// </summary>
public static class TemplateFieldNames
{
    private static readonly ConcurrentDictionary<(Type Type, string Key), string> s_aliases = new();

    static TemplateFieldNames()
    {
        // The agreed template keys of the engine's text widget.
        Register(typeof(UI.Text), "text", nameof(UI.Text.Content));
        Register(typeof(UI.Text), "size", nameof(UI.Text.FontSize));
        Register(typeof(UI.Text), "align", nameof(UI.Text.Alignment));
    }

    /// <summary>Makes template key <paramref name="key"/> set member <paramref name="member"/> of <paramref name="type"/> and its subclasses.</summary>
    public static void Register(Type type, string key, string member) => s_aliases[(type, key)] = member;

    /// <summary>The member a key stands for on <paramref name="type"/>, or null.</summary>
    public static string? Find(Type type, string key)
    {
        if (s_aliases.IsEmpty)
        {
            return null;
        }

        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (s_aliases.TryGetValue((t, key), out string? member))
            {
                return member;
            }
        }

        return null;
    }
}
