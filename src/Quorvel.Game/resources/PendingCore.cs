// TEMPORARY: stand-ins for the game core (GameLog, QuorvelConsts) until it lands in main; this
// file is deleted when the pipeline is rebased onto it.
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Game.Resources;

internal enum EDebugLevel
{
    None = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Exception = 5,
}

internal static class GameLog
{
    public static EDebugLevel DebugLevel;

    public static void Debug(string message) => Log.Info("[DEBUG]--" + message);

    public static void Info(string message) => Log.Info("[INFO]--" + message);

    public static void Warn(string message) => Log.Warning("[WARN]--" + message);

    public static void Error(string message) => Log.Error("[ERROR]--" + message);
}

internal static class QuorvelConsts
{
    public const string RES_GROUP_RES = "resources";
    public const string AudioPath = "Audio";

    public static string EncryptionKey { get; set; } = "plumtide";

    /// <summary>
    /// Joins the first three parts of the entry assembly's version without their dots, so 1.2.3
    /// gives "_123"; with no entry assembly or no version, "1.0.0" gives "_100".
    /// </summary>
    public static string RES_VER => "_" + (Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0").Replace(".", "", StringComparison.Ordinal);

    public static string RES_GROUP_CONFIG => "quorvel_config" + RES_VER;

    /// <summary>
    /// With RES_VER "_100" this is "quorvel_allver_100.ver.txt", so the index name changes with the
    /// program's version, as the configuration group's does.
    /// </summary>
    public static string FILE_VERSION => "quorvel_allver{0}.ver.txt".Replace("{0}", RES_VER, StringComparison.Ordinal);

    /// <summary>
    /// Despite the name, the result is the MD5 of the UTF-8 bytes as 32 lowercase hex digits;
    /// another encoding or letter case would no longer match names already stored.
    /// </summary>
    public static string GetBase64Name(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>
    /// The ordinal test adds ".mp3" only when it is missing: mod 3 with "bass" or "bass.mp3" gives
    /// "Audio/Mod3/bass.mp3".
    /// </summary>
    public static string GetAudioPath(int modId, string? file) =>
        file != null && file.EndsWith(".mp3", StringComparison.Ordinal) ? $"{AudioPath}/Mod{modId}/{file}" : $"{AudioPath}/Mod{modId}/{file}.mp3";
}
