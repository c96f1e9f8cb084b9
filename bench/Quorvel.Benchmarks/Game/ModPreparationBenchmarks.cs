using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Benchmarks.Game;

/// <summary>
/// Preparing the 20-sound mod (templates, clips, icon atlas) from the built content, measured from
/// the call of InitData to its success callback, frames running at 60 fps of engine time as fast as
/// the machine allows. Needs content/build (made by the app's build or the content builder).
/// </summary>
[MemoryDiagnoser]
public class ModPreparationBenchmarks
{
    private const int TwentySoundMod = 3;
    private HeadlessHost? _host;
    private ModListTableData? _mod;

    [IterationSetup]
    public void Setup()
    {
        string content = BenchContent.BuiltContentFolder();
        var texts = new InMemoryTableTexts()
            .Add("modMain", File.ReadAllText(Path.Combine(BenchContent.SourceFolder(), "tables", "modMain.tsv")))
            .Add("modMain_o", File.ReadAllText(Path.Combine(BenchContent.SourceFolder(), "tables", "modMain_o.tsv")))
            .Add("modTable_" + TwentySoundMod, File.ReadAllText(Path.Combine(BenchContent.SourceFolder(), "tables", $"modTable_{TwentySoundMod}.tsv")));
        QuorvelTableParser.TextSource = texts;
        _host = new HeadlessHost(HeadlessHost.CreateTestOptions(content));
        _mod = new ModListTable().GetItem(TwentySoundMod) ?? throw new InvalidOperationException("The built content has no mod 3.");
        var init = _host.Engine.Assets.InitializeAsync();
        _host.RunUntil(() => init.IsDone, int.MaxValue, TimeSpan.FromSeconds(30));
    }

    [IterationCleanup]
    public void Cleanup()
    {
        GameResourceManager.Instance.Release();
        _host?.Dispose();
    }

    [Benchmark]
    public bool PrepareTwentySoundMod()
    {
        // Null means the callback has not reported yet, which is distinct from a reported failure.
        bool? result = null;
        Task run = GameResourceManager.Instance.InitData(_mod!, ok => result = ok);
        // Watching the task as well ends the wait if it finishes or fails without calling back.
        _host!.RunUntil(() => result != null || run.IsCompleted, int.MaxValue, TimeSpan.FromSeconds(30));
        // Rejects false, a missing callback and a wrong clip count, so an incomplete preparation
        // never yields a timing.
        if (result != true || GameResourceManager.Instance.PreparedClips.Count != 20)
        {
            throw new InvalidOperationException($"Preparation gave {result} with {GameResourceManager.Instance.PreparedClips.Count} clips and {GameResourceManager.Instance.PreparedTemplates.Count} templates.");
        }

        return true;
    }
}

/// <summary>Finds the repository's content folders from the benchmark's output folder.</summary>
internal static class BenchContent
{
    /// <summary>
    /// Walks up from the program's folder to the first one holding the solution file; above the
    /// drive's root Parent is null, which ends the loop and throws.
    /// </summary>
    public static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quorvel.sln")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("Run the benchmarks from inside the repository.");
    }

    public static string SourceFolder() => Path.Combine(RepositoryRoot(), "content", "src");

    /// <summary>
    /// Content built from this checkout's sources with this build of the content builder for
    /// <paramref name="version"/>, kept in a folder named by both: a folder named by the version alone
    /// went on serving atlases and sounds the builder no longer makes.
    /// </summary>
    public static string BuiltForVersion(string version)
    {
        string content = Path.Combine(Path.GetTempPath(), $"quorvel-bench-road-{version}-{SourceStamp()}");
        if (!File.Exists(Path.Combine(content, "assets", "catalog.json")))
        {
            AppInfo.Version = version;
            if (Quorvel.ContentBuilder.Program.Main(["build", "--src", SourceFolder(), "--out", content]) != 0)
            {
                throw new InvalidOperationException("The content builder failed.");
            }

            // The builder ran in this process: its memory is not the game's.
            Quorvel.Engine.Diagnostics.MemoryCompaction.Compact();
            try
            {
                File.WriteAllText("/proc/self/clear_refs", "5"); // resets the peak resident figure
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not Linux: the peak then includes the build.
            }

            Console.WriteLine("// content was built in this process: resident figures include the builder's code; run again for the game's alone");
        }

        AppInfo.Version = version;
        return content;
    }

    // The builder's own identity (a deterministic build changes it with its code) and every source file's path, size and time.
    private static string SourceStamp()
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        hash.AppendData(typeof(Quorvel.ContentBuilder.Program).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        string source = SourceFolder();
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes($"{Path.GetRelativePath(source, file)}|{info.Length}|{info.LastWriteTimeUtc.Ticks}\n"));
        }

        return Convert.ToHexString(hash.GetHashAndReset())[..12].ToLowerInvariant();
    }

    public static string BuiltContentFolder()
    {
        string built = Path.Combine(RepositoryRoot(), "content", "build");
        // The catalogue file stands for a finished build: if it exists the folder is used as it
        // is, otherwise the content builder runs first and this call blocks until it exits.
        if (!File.Exists(Path.Combine(built, "assets", "catalog.json")))
        {
            using Process builder = Process.Start(new ProcessStartInfo("dotnet", $"run -c Release --project \"{Path.Combine(RepositoryRoot(), "tools", "Quorvel.ContentBuilder")}\" -- build")
            {
                UseShellExecute = false,
            })!;
            builder.WaitForExit();
        }

        return built;
    }
}
