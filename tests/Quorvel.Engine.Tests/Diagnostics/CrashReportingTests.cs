/*
 * Starts a child process that dies of a planted exception, then reads the log it left in a
 * temporary folder for the message and a stack frame. A separate process is needed because the
 * exception ends the one it happens in.
 */
using System.Diagnostics;

namespace Quorvel.Engine.Tests.Diagnostics;

[Collection(OneEngineCollection.Name)]
public sealed class CrashReportingTests
{
    [Fact]
    public async Task AnExceptionThatEndsTheProcessIsInTheLogWithItsStack()
    {
        using var dir = new TempFolder();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorvel.Engine.TestChild.dll"));
        info.ArgumentList.Add("crash");
        info.ArgumentList.Add(dir.Path);
        using Process child = Process.Start(info)!;
        // Both pipes are drained while the child runs, since a full pipe would block it before it
        // could exit.
        Task<string> output = child.StandardOutput.ReadToEndAsync();
        Task<string> errors = child.StandardError.ReadToEndAsync();
        // Past 60 seconds the wait throws instead of hanging the test run.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await child.WaitForExitAsync(limit.Token);
        await Task.WhenAll(output, errors);

        Assert.NotEqual(0, child.ExitCode);
        string log = File.ReadAllText(Path.Combine(dir.Path, "logs", "quorvel.log"));
        Assert.Contains("Unhandled exception on thread planted; the game ends: System.InvalidOperationException: planted fault in the worker", log);
        Assert.Contains("at Quorvel.Engine.TestChild.Program", log);
    }
}
