namespace Quorvel.Engine.Assets;

/// <summary>The sprite reference "atlasAddress#spriteName" used by templates and animations.</summary>
public static class SpriteReference
{
    /// <summary>Splits at the last '#'; both halves must be non-empty.</summary>
    public static bool TryParse(string text, out string atlasAddress, out string spriteName)
    {
        int hash = text.LastIndexOf('#');
        if (hash <= 0 || hash == text.Length - 1)
        {
            atlasAddress = "";
            spriteName = "";
            return false;
        }

        atlasAddress = text[..hash];
        spriteName = text[(hash + 1)..];
        return true;
    }
}
