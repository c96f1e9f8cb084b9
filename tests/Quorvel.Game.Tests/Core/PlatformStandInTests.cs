/*
 * Tests what the game gets from its platform layer on a desktop: the app activity, the store page
 * and the memory probe. QuorvelGlobalFunc, GameSettings.Overrides, QuorvelANRHandler.Instance and
 * the analytics helper are static, so they outlive a test; the constructor and Dispose reset the
 * activity, and Dispose also ends analytics and clears the overrides. The listener collects error
 * texts in _errors, where tests look for what was logged. The host is disposed last, after the
 * parts that use it.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Analytics;
using Quorvel.Game.Core;
using Quorvel.Game.Tests.Support;

namespace Quorvel.Game.Tests.Core;

public sealed class PlatformStandInTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();
    private readonly OwnLogListener _listener;

    public PlatformStandInTests()
    {
        QuorvelGlobalFunc.ResetActivity();
        _listener = new OwnLogListener(Record);
    }

    public void Dispose()
    {
        _listener.Dispose();
        QuorvelGlobalFunc.ResetActivity();
        AnalyticDataHelper.Shutdown();
        GameSettings.Overrides.Clear();
        _host.Dispose();
    }

    private void Record(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            _errors.Add(text);
        }
    }

    private sealed class ThrowingActivity : IAppActivity
    {
        public T Call<T>(string method) => throw new InvalidOperationException("bridge down");
    }

    [Fact]
    public void DesktopActivityReportsAFirstInstallOnlyOnTheFirstRun()
    {
        Assert.True(QuorvelGlobalFunc.GetFirstInstall());
        Assert.True(QuorvelGlobalFunc.GetFirstInstall(), "The whole first run is the first install.");
        Assert.True(QuorvelGlobalFunc.GetIsOrganic());
        Assert.Equal(string.Empty, QuorvelGlobalFunc.getInstallReferrer());
        // This Contains compares whole elements, so the prefix is stripped first and the rest of
        // the line has to match exactly.
        Assert.Contains("checkIsFirstInstall: True", _errors.Select(e => e.Replace("[ERROR]--", "")));

        // Dropping the activity acts as a second start while the same host keeps its data, so the
        // answer turns to false.
        QuorvelGlobalFunc.ResetActivity();
        Assert.False(QuorvelGlobalFunc.GetFirstInstall());
    }

    [Fact]
    public void AMissingOrFailingActivityGivesNeutralAnswers()
    {
        QuorvelGlobalFunc.CurrentActivity = null;
        Assert.Equal(string.Empty, QuorvelGlobalFunc.getInstallReferrer());
        Assert.False(QuorvelGlobalFunc.GetIsOrganic());

        QuorvelGlobalFunc.CurrentActivity = new ThrowingActivity();
        Assert.False(QuorvelGlobalFunc.GetFirstInstall());
        // The exception does not reach the caller: it becomes a false answer and one error text
        // holding both the method name and the exception's message.
        Assert.Contains(_errors, e => e.Contains("checkIsFirstInstall", StringComparison.Ordinal) && e.Contains("bridge down", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://store.example", "com.quorvel.game", "https://store.example/store/apps/details?id=com.quorvel.game")]
    [InlineData("https://store.example/", "a b", "https://store.example/store/apps/details?id=a%20b")]
    [InlineData("", "com.quorvel.game", "")]
    public void StorePageIsBuiltFromTheSettings(string baseUrl, string package, string expected)
    {
        // The cases pin how the address is joined: a trailing slash on the base is not doubled,
        // the space in "a b" becomes %20, and an empty base gives an empty address.
        GameSettings.Overrides[GameSettings.StoreBaseUrl.Key] = baseUrl;
        GameSettings.Overrides[GameSettings.PackageId.Key] = package;
        Assert.Equal(expected, QuorvelGlobalFunc.GetAppUrl());
        QuorvelGlobalFunc.RateUs();
        // RateUs opens the page once, or opens nothing when the address is empty.
        Assert.Equal(expected.Length > 0 ? 1 : 0, _host.Engine.Urls.Opened.Count);
    }

    private sealed class FixedMemory(long total, long available, bool fail = false) : IMemoryInfoSource
    {
        public int Reads;

        public (long TotalBytes, long AvailableBytes) Read()
        {
            // Counted before the possible throw, so a failed read counts too.
            Reads++;
            return fail ? throw new InvalidOperationException("no probe") : (total, available);
        }
    }

    [Theory]
    [InlineData(209715200L, false, 0)]
    [InlineData(209715199L, true, 1)]
    [InlineData(1024L, true, 1)]
    public void MemoryProbeMarksLowMemoryOnceAndReportsIt(long available, bool low, int reported)
    {
        // The total is 8 GiB in each case and only the available bytes vary. 209715200 is 200 *
        // 1024 * 1024 and does not count as low; one byte less does.
        var source = new FixedMemory(8L << 30, available);
        QuorvelANRHandler probe = QuorvelANRHandler.Instance;
        // The handler is a shared instance, so the flag an earlier test may have left is cleared;
        // otherwise GetMemory could skip the read.
        probe.isCheck = false;
        probe.MemorySource = source;

        probe.GetMemory();
        probe.GetMemory();

        // Two calls but one read: the first call's result stands until isCheck is cleared.
        Assert.Equal(1, source.Reads);
        Assert.Equal(low, QuorvelGameData.IsANRService);
        // Analytics is shut down before its event file is read. Single then demands exactly one
        // matching line, so a report sent twice fails as well.
        AnalyticDataHelper.Shutdown();
        string[] lines = File.ReadAllLines(Path.Combine(_host.Engine.Options.DataDirectory, "analytics", "events.jsonl"));
        Assert.Single(lines, l => l.Contains($"\"user_rvbn_only\":{reported}", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedProbeLogsAndSendsNothing()
    {
        QuorvelANRHandler probe = QuorvelANRHandler.Instance;
        probe.isCheck = false;
        probe.MemorySource = new FixedMemory(0, 0, fail: true);
        probe.GetMemory();
        Assert.False(QuorvelGameData.IsANRService);
        Assert.Contains("[ERROR]--Failed to get Android memory info: no probe", _errors);
        Assert.False(File.Exists(Path.Combine(_host.Engine.Options.DataDirectory, "analytics", "events.jsonl")));
    }

    [Fact]
    public void TheRealProbeReadsThisMachine()
    {
        (long total, long available) = new DeviceMemoryInfoSource().Read();
        Assert.True(total > 0);
        Assert.InRange(available, 1, total);
    }
}
