/*
 * Checks that the game's state belongs to the run of one engine and not to the process. Static
 * accessors such as AppInfo.Version, GameSettings.Overrides and the Instance properties lead to
 * the run that is current in the calling flow, and disposing the host ends that run. The tests
 * start hosts one after another, side by side, and after values were set with no engine running,
 * and compare what each run sees. Values set outside a run are where later runs begin.
 */
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Analytics;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Core;

public sealed class GameSessionTests
{
    [Fact]
    public void ASecondRunInTheSameProcessStartsFromNothing()
    {
        // Declared outside the using block so that the first run's objects can be compared with
        // those of the second.
        AdTable firstTable;
        TimerUtil firstTimer;
        using (var first = new HeadlessHost())
        {
            // Each value set here differs from its starting value, so anything carried over would
            // show in the second run.
            QuorvelGameData.IsNewUser = true;
            QuorvelGameData.CountryCode = "FR";
            LayerManager.curLastLayer = QuorvelConsts.Layer.GameLayer;
            GameSettings.Overrides[GameSettings.StoreBaseUrl.Key] = "https://store.example";
            AppInfo.Version = "4.5.6";
            AnalyticDataHelper.Track("buffered before the start");
            firstTable = AdTable.Instance;
            firstTimer = TimerUtil.Instance;
            Assert.Same(firstTable, AdTable.Instance);
            Assert.Same(GameSession.Of(first.Engine), GameSession.Current);
        }

        using var second = new HeadlessHost();
        Assert.False(QuorvelGameData.IsNewUser);
        Assert.Equal(string.Empty, QuorvelGameData.CountryCode);
        Assert.Equal(QuorvelConsts.Layer.MainLayer, LayerManager.curLastLayer);
        Assert.Empty(GameSettings.Overrides);
        Assert.Equal("1.0.0", AppInfo.Version);
        Assert.Empty(AnalyticDataHelper.reportDatas);
        Assert.NotSame(firstTable, AdTable.Instance);
        Assert.NotSame(firstTimer, TimerUtil.Instance);
        // The new timer must be a live component, not one left from the first run's destroyed
        // scene.
        Assert.True(TimerUtil.Instance.IsAlive);
    }

    [Fact]
    public async Task TwoRunsAtOnceEachSeeTheirOwnEngineAndState()
    {
        // Test classes run side by side, each with its engine current in its own flow.
        using var bothRunning = new Barrier(2);
        // The host is returned still running, so the caller has to dispose it; the finally block
        // below does.
        Task<(HeadlessHost Host, bool Own, bool OwnInTask, string Version)> Run(string version) => Task.Run(async () =>
        {
            // Set before the host exists, so it becomes the starting version of the run made in
            // this flow.
            AppInfo.Version = version;
            var host = new HeadlessHost();
            // Neither side goes on until both hosts exist, so the checks really overlap. The time
            // limit turns a missing partner into a failure instead of a hang.
            Assert.True(bothRunning.SignalAndWait(TimeSpan.FromSeconds(30)));
            // A task started inside the run must see the same engine as the flow that started it.
            bool ownInTask = await Task.Run(() => ReferenceEquals(GameEngine.Current, host.Engine));
            return (host, ReferenceEquals(GameEngine.Current, host.Engine), ownInTask, AppInfo.Version);
        });

        var runs = await Task.WhenAll(Run("2.0.0"), Run("3.0.0"));
        try
        {
            Assert.NotSame(runs[0].Host.Engine, runs[1].Host.Engine);
            Assert.All(runs, r => Assert.True(r.Own && r.OwnInTask));
            // WhenAll returns results in argument order, whichever run finishes first.
            Assert.Equal(["2.0.0", "3.0.0"], runs.Select(r => r.Version));

            // This flow made no engine and set nothing before one: it sees neither run.
            Assert.Null(GameEngine.CurrentOrNull);
            Assert.Equal("1.0.0", AppInfo.Version);

            // A frame run from here still belongs to its engine's run.
            (GameEngine? Engine, string Version)? seen = null;
            // The posted action runs during Step. Inside it the second run is current although the
            // calling flow has none, and after Step the flow is without an engine again.
            runs[1].Host.Engine.Post(() => seen = (GameEngine.CurrentOrNull, AppInfo.Version));
            runs[1].Host.Step();
            Assert.Equal((runs[1].Host.Engine, "3.0.0"), seen);
            Assert.Null(GameEngine.CurrentOrNull);
        }
        finally
        {
            foreach (var run in runs)
            {
                run.Host.Dispose();
            }
        }
    }

    [Fact]
    public void TheRunsAnalyticsEndWithItsEngine()
    {
        // Declared before the host and so disposed after it: the folder is still there when the
        // events file is read.
        using var data = new TempFolder();
        using (var host = new HeadlessHost(new Quorvel.Engine.EngineOptions { DataDirectory = data.Path, Headless = true, LogToFile = false }))
        {
            // Only the app end is tracked automatically, so ending the host should add one line
            // after "one".
            AnalyticDataHelper.Service.EnableAutoTrack(AutoTrackEvents.AppEnd, isFirstInstall: false);
            AnalyticDataHelper.Service.Track("one");
        }

        // Ending the run ended its analytics: the app end is written, after the run's own event.
        string[] lines = File.ReadAllLines(Path.Combine(data.Path, "analytics", "events.jsonl"));
        Assert.Contains("\"one\"", lines[^2], StringComparison.Ordinal);
        Assert.Contains("\"ta_app_end\"", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void WhatIsSetWithNoEngineRunningIsWhereEachRunBegins()
    {
        var texts = new InMemoryTableTexts().Add("x", "a\n1");
        AppInfo.Version = "7.7.7";
        GameSettings.Overrides[GameSettings.PackageId.Key] = "com.example.seed";
        QuorvelTableParser.TextSource = texts;
        try
        {
            using (new HeadlessHost())
            {
                Assert.Equal("7.7.7", AppInfo.Version);
                Assert.Equal("com.example.seed", GameSettings.Get(GameSettings.PackageId));
                Assert.Same(texts, QuorvelTableParser.TextSource);
                // A run's own change stays in the run.
                AppInfo.Version = "8.8.8";
                GameSettings.Overrides.Clear();
            }

            // The run started from copies of these values: its version 8.8.8 and its cleared
            // overrides have not reached the outer ones.
            Assert.Equal("7.7.7", AppInfo.Version);
            Assert.Equal("com.example.seed", GameSettings.Get(GameSettings.PackageId));
        }
        finally
        {
            // No host's disposal resets what was set outside a run, so it is undone by hand, even
            // when a check fails.
            AppInfo.ResetVersion();
            GameSettings.Overrides.Clear();
            QuorvelTableParser.TextSource = null;
        }
    }
}
