/*
 * Starts a child process that writes numbered steps to a settings file, kills it, and compares the
 * file with the steps the child acknowledged on standard output. Several writers run in parallel,
 * each with its own file, random sequence and known step, which is carried from kill to kill.
 * KillOnce runs one round and gives the last acknowledged step to Check, which judges the file.
 * ReadValue then supplies the step from which the next child must start.
 */
using System.Diagnostics;
using Quorvel.Engine.Services;
using Quorvel.Engine.TestChild;

namespace Quorvel.Engine.Tests.Services;

/// <summary>
/// A writer process is killed at random moments, mid-write included; after every kill the file
/// must read back whole and hold the last acknowledged value or the one being written.
/// </summary>
public sealed class SettingsKillTests : IDisposable
{
    /// <summary>
    /// Split evenly, so each writer does 200 / 4 = 50 rounds; a count not divisible by Writers
    /// would lose the remainder.
    /// </summary>
    private const int Kills = 200;

    // Four writers at a time keep the 200 process starts to a few seconds of wall time.
    private const int Writers = 4;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TheFileSurvivesKillsOfAWritingProcessAtRandomMoments()
    {
        var failures = new List<string>();
        Parallel.For(0, Writers, new ParallelOptions { MaxDegreeOfParallelism = Writers }, writer =>
        {
            // Fixed seeds repeat the chosen delays in every run, though the point the child has
            // reached when killed still varies.
            var random = new Random(1000 + writer);
            string file = _dir.File($"w{writer}/{SettingsStore.FileName}");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            int known = 0;
            for (int round = 0; round < Kills / Writers; round++)
            {
                string? problem = KillOnce(file, random, ref known);
                if (problem != null)
                {
                    // The writers run on different threads and List is not made for concurrent
                    // adds.
                    lock (failures)
                    {
                        failures.Add($"writer {writer}, round {round}: {problem}");
                    }

                    // Ends this writer only. After a failure its known step no longer describes
                    // the file, so further rounds would report follow-up errors.
                    return;
                }
            }
        });

        Assert.Empty(failures);
    }

    /// <summary>
    /// Returns null when the round passed, otherwise the problem. On entry known is the step the
    /// file holds, and it moves forward only after a passed check.
    /// </summary>
    private static string? KillOnce(string file, Random random, ref int known)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorvel.Engine.TestChild.dll"));
        info.ArgumentList.Add("settings-writer");
        info.ArgumentList.Add(file);

        var lines = new List<string>();
        using var started = new ManualResetEventSlim(false);
        using var process = new Process { StartInfo = info };
        // Called on another thread while this one waits, hence the lock. Null data marks the end
        // of the stream and must not count as a first line.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(e.Data);
            }

            started.Set();
        };
        process.Start();
        process.BeginOutputReadLine();
        // Drained in the background, because a child that fills the error pipe would block on it.
        Task<string> stderr = process.StandardError.ReadToEndAsync();

        // One kill in five lands anywhere from process start (loading, clearing a side file);
        // the rest land while writes are streaming out.
        if (random.Next(5) == 0)
        {
            Thread.Sleep(random.Next(150));
        }
        else
        {
            if (!started.Wait(TimeSpan.FromSeconds(20)))
            {
                // The kill comes first: stderr.Result waits for the end of the stream, which a
                // living child would hold open.
                process.Kill(entireProcessTree: true);
                return $"the writer did not start: {stderr.Result}";
            }

            Thread.Sleep(random.Next(25));
        }

        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It has already died; the exit code below tells why.
        }

        // Without a timeout this also waits until the redirected output has been handled, so the
        // list copied below is complete.
        process.WaitForExit();
        string[] output;
        lock (lines)
        {
            output = lines.ToArray();
        }

        if (output.Length == 0)
        {
            // Killed before it wrote anything: nothing may have changed.
            return File.Exists(file) || known == 0 ? Check(file, known, known) : $"the file {file} vanished";
        }

        // The number after "start " is the step the child loaded, which must match what the
        // previous round read from the file.
        if (!output[0].StartsWith("start ", StringComparison.Ordinal) || int.Parse(output[0][6..]) != known)
        {
            return $"the writer started from \"{output[0]}\", expected start {known}";
        }

        int lastAck = known;
        foreach (string line in output.Skip(1))
        {
            if (line.StartsWith("ok ", StringComparison.Ordinal))
            {
                lastAck = int.Parse(line[3..]);
            }
        }

        // The kill may land after a write but before its acknowledgement. With "start 17", "ok
        // 18", "ok 19" the file may hold 19 or 20.
        string? problem = Check(file, lastAck, lastAck + 1);
        if (problem == null)
        {
            // Taken from the file rather than from lastAck, since the file may be one step ahead.
            known = ReadValue(file);
        }

        return problem;
    }

    private static string? Check(string file, int oldValue, int newValue)
    {
        if (File.Exists(file + SettingsStore.BadSuffix))
        {
            return "the store found its file broken on a start";
        }

        if (!File.Exists(file))
        {
            // A missing file is acceptable only while no step has been acknowledged.
            return oldValue == 0 ? null : "the file is missing";
        }

        Dictionary<string, SettingsStore.Entry> entries;
        try
        {
            entries = SettingsStore.Parse(File.ReadAllBytes(file));
        }
        catch (FormatException e)
        {
            return $"the file does not read back: {e.Message}";
        }

        if (!entries.TryGetValue("stable", out SettingsStore.Entry stable) || stable.Int != 42)
        {
            return "the untouched key \"stable\" is lost";
        }

        // A file without the key counts as step 0, the state before the first write.
        int value = entries.TryGetValue("value", out SettingsStore.Entry v) ? ParseNumber(v.String!) : 0;
        if (value != oldValue && value != newValue)
        {
            return $"the file holds step {value}, expected {oldValue} or {newValue}";
        }

        // Compares the whole text, since a damaged value could still begin with the right number.
        // Step 0 has no stored text to compare.
        if (value != 0 && v.String != Program.SettingsValue(value))
        {
            return $"step {value} is stored with the wrong text";
        }

        return null;
    }

    private static int ReadValue(string file) =>
        File.Exists(file) && SettingsStore.Parse(File.ReadAllBytes(file)).TryGetValue("value", out SettingsStore.Entry v) ? ParseNumber(v.String!) : 0;

    /// <summary>
    /// The step number stands before the first bar, so "12|abc" gives 12.
    /// </summary>
    private static int ParseNumber(string value) => int.Parse(value[..value.IndexOf('|')]);

    /// <summary>
    /// An unset or empty variable falls back to finding dotnet through the search path.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
