using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Game.Core;

/// <summary>Names the whole game shares: content folders and files, screens, messages.</summary>
public static class QuorvelConsts
{
    public const string AudioPath = "Audio";

    /// <summary>The resource group that holds mod content.</summary>
    public const string RES_GROUP_RES = "resources";

    /// <summary>The key handed to the table cipher; a setting ("Tables:EncryptionKey").</summary>
    public static string EncryptionKey => GameSettings.Get(GameSettings.EncryptionKey);

    /// <summary>"_" and the app version without dots: 1.0.12 gives "_1012".</summary>
    public static string RES_VER => "_" + AppInfo.Version.Replace(".", string.Empty, StringComparison.Ordinal);

    /// <summary>The resource group that holds this build's configuration tables.</summary>
    public static string RES_GROUP_CONFIG => "quorvel_config" + RES_VER;

    /// <summary>The whole-content version manifest of this build.</summary>
    public static string FILE_VERSION => "quorvel_allver{0}.ver.txt".Replace("{0}", RES_VER, StringComparison.Ordinal);

    /// <summary>
    /// The MD5 of the text's UTF-8 bytes as 32 lower-case hex digits (the name is historical: no
    /// Base64 is involved). Content files are stored under this hash of their last path element.
    /// </summary>
    public static string GetBase64Name(string text)
    {
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(Encoding.UTF8.GetBytes(text), hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The relative path of a mod's audio loop: "Audio/Mod{id}/{file}", ".mp3" added when missing.</summary>
    public static string GetAudioPath(int modId, string? fileName)
    {
        fileName ??= string.Empty;
        string template = fileName.EndsWith(".mp3", StringComparison.Ordinal) ? "{0}/Mod{1}/{2}" : "{0}/Mod{1}/{2}.mp3";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, template, AudioPath, modId, fileName);
    }

    /// <summary>The screens; the member name is also the last element of the screen's template address.</summary>
    public enum Layer
    {
        MainLayer = 0,
        GameLoadLayer = 1,
        SongLayer = 2,
        GameLayer = 3,
        LoadLayer = 4,
        RateLayer = 6,
        AdLayer = 7,
        MixesLayer = 8,
        QuitLayer = 9,
        KeyHelpLayer = 10,
    }
}

/// <summary>Names of the messages sent over the message bus.</summary>
public static class EMessageType
{
    /// <summary>Sent by the language table when it has finished loading (spelled so on purpose: stored listeners use it).</summary>
    public const string LanguagleChangeUI = "LanguagleChangeUI";

    public const string NativeClose = "NativeClose";

    public const string RateLayerClose = "RateLayerClose";
}
