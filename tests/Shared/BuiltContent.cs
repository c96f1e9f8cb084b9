using System.Security.Cryptography;
using Quorvel.Engine.Assets;
using Quorvel.Game.Core;

namespace Quorvel.Testing;

/// <summary>
/// The game's real content, built from content/src by the content builder into the temp folder.
/// A build is kept per version of the sources, of the code that writes them (builder, game and
/// engine) and of the app version the packaged files are named for, so every test project and every
/// later run on the machine reuses it, and any change to one of those builds anew. Builds untouched
/// for a day are removed.
/// </summary>
internal static class BuiltContent
{
    private static readonly Dictionary<string, string> s_folders = new(StringComparer.Ordinal);

    /// <summary>The folder holding content.json and the table, mod and screen sources.</summary>
    public static string Sources { get; } = FindSources();

    /// <summary>The packaged content (data/, assets/, resources/) for the given app version.</summary>
    public static string For(string appVersion)
    {
        lock (s_folders)
        {
            if (!s_folders.TryGetValue(appVersion, out string? dir))
            {
                dir = Build(appVersion);
                s_folders[appVersion] = dir;
            }

            return dir;
        }
    }

    private static string FindSources()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content", "src");
            if (File.Exists(Path.Combine(candidate, "content.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content/src was not found above the test folder.");
    }

    private static string Build(string appVersion)
    {
        string parent = Path.Combine(Path.GetTempPath(), "quorvel-built-content");
        string root = Path.Combine(parent, Version(appVersion));
        if (File.Exists(Path.Combine(root, "assets", AssetCatalog.CatalogFileName)))
        {
            Directory.SetLastWriteTimeUtc(root, DateTime.UtcNow);
            return root;
        }

        string building = $"{root}.building-{Environment.ProcessId}-{Guid.NewGuid():N}";
        // The builder names the packaged files after the app version and quiets the game's log for
        // its own run; both are process-wide, so they are put back afterwards.
        string version = AppInfo.Version;
        EDebugLevel level = GameLog.DebugLevel;
        TextWriter output = Console.Out;
        try
        {
            AppInfo.Version = appVersion;
            Console.SetOut(TextWriter.Null);
            int code = Quorvel.ContentBuilder.Program.Main(["build", "--src", Sources, "--out", building]);
            if (code != 0)
            {
                throw new InvalidOperationException($"The content builder failed with exit code {code} building {Sources} into {building}.");
            }
        }
        finally
        {
            Console.SetOut(output);
            GameLog.DebugLevel = level;
            AppInfo.Version = version;
        }

        try
        {
            Directory.Move(building, root);
        }
        catch (IOException) when (Directory.Exists(root))
        {
            // Another test run finished the same build first.
            TryDelete(building);
        }

        RemoveOldBuilds(parent, root);
        return root;
    }

    // Other worktrees and test runs may be using their own build right now: only builds untouched
    // for a day go, and half-made ones after an hour (a run that was killed while building).
    private static void RemoveOldBuilds(string parent, string keep)
    {
        foreach (string old in Directory.GetDirectories(parent))
        {
            bool half = old.Contains(".building-", StringComparison.Ordinal);
            DateTime cutoff = DateTime.UtcNow - (half ? TimeSpan.FromHours(1) : TimeSpan.FromDays(1));
            if (old != keep && Directory.GetLastWriteTimeUtc(old) < cutoff)
            {
                TryDelete(old);
            }
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string Version(string appVersion)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (string file in Directory.GetFiles(Sources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(Sources, file)));
            hash.AppendData(File.ReadAllBytes(file));
        }

        // The builder writes through the game's cipher, manifests and hashed names and the engine's
        // encoders, so a change to any of the three can change the output.
        foreach (Type type in new[] { typeof(Quorvel.ContentBuilder.Program), typeof(AppInfo), typeof(AssetCatalog) })
        {
            hash.AppendData(type.Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        }

        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(appVersion));
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }
}
