/*
 * Covers the game's core helpers: the names and paths QuorvelConsts derives, the threshold and
 * formatting of GameLog, the life of a QuorvelMonoSingleton, and the schedule of TimerUtil. The
 * tests change static state such as AppInfo.Version, Log.WriteToConsole and GameLog.DebugLevel, so
 * the Dispose methods put it back. The singleton and timer tests need a running HeadlessHost,
 * whose frames move the timers on.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Core;
using Quorvel.Game.Tests.Support;

namespace Quorvel.Game.Tests.Core;

public sealed class ConstsTests : IDisposable
{
    public void Dispose() => AppInfo.ResetVersion();

    /// <summary>
    /// The names carry the version with its dots removed, so 1.0.12 becomes 1012.
    /// </summary>
    [Theory]
    [InlineData("2.3", "_23", "quorvel_config_23", "quorvel_allver_23.ver.txt")]
    [InlineData("1.0.12", "_1012", "quorvel_config_1012", "quorvel_allver_1012.ver.txt")]
    [InlineData("1.0.0", "_100", "quorvel_config_100", "quorvel_allver_100.ver.txt")]
    public void VersionNamesFollowTheAppVersion(string version, string resVer, string group, string manifest)
    {
        AppInfo.Version = version;
        Assert.Equal(resVer, QuorvelConsts.RES_VER);
        Assert.Equal(group, QuorvelConsts.RES_GROUP_CONFIG);
        Assert.Equal(manifest, QuorvelConsts.FILE_VERSION);
    }

    [Fact]
    public void BuildVersionComesFromTheSharedBuildProperties() => Assert.Equal("1.0.0", AppInfo.Version);

    /// <summary>
    /// Despite the method's name the result is not Base64 but the MD5 hash as 32 lower-case hex
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    public void Base64NameIsTheLowerHexMd5(string text, string expected) => Assert.Equal(expected, QuorvelConsts.GetBase64Name(text));

    /// <summary>
    /// The check for the extension is case-sensitive, so "x.MP3" gets a second one, and a null file
    /// name is treated like an empty one.
    /// </summary>
    [Theory]
    [InlineData(3, "a.mp3", "Audio/Mod3/a.mp3")]
    [InlineData(3, "a", "Audio/Mod3/a.mp3")]
    [InlineData(12, "beat", "Audio/Mod12/beat.mp3")]
    [InlineData(5, "", "Audio/Mod5/.mp3")]
    [InlineData(5, null, "Audio/Mod5/.mp3")]
    [InlineData(5, "x.MP3", "Audio/Mod5/x.MP3.mp3")]
    public void AudioPathAddsTheExtensionOnlyWhenMissing(int mod, string? file, string expected) => Assert.Equal(expected, QuorvelConsts.GetAudioPath(mod, file));
}

public sealed class GameLogTests : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private readonly OwnLogListener _listener;

    public GameLogTests()
    {
        _listener = new OwnLogListener(Record);
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        _listener.Dispose();
        Log.WriteToConsole = true;
        // None is the level that lets lines through again, not one that silences the log.
        GameLog.DebugLevel = EDebugLevel.None;
    }

    private void Record(LogLevel level, string text) => _lines.Add((level, text));

    /// <summary>
    /// A line is written when its level is at or above the threshold: Warn drops debug and info but
    /// keeps warn and error. None filters as little as Debug does. GameLog.Exception reaches the
    /// listener at none of the five levels.
    /// </summary>
    [Theory]
    [InlineData(EDebugLevel.None, "[DEBUG]--d,[INFO]--i,[WARN]--w,[ERROR]--e")]
    [InlineData(EDebugLevel.Debug, "[DEBUG]--d,[INFO]--i,[WARN]--w,[ERROR]--e")]
    [InlineData(EDebugLevel.Warn, "[WARN]--w,[ERROR]--e")]
    [InlineData(EDebugLevel.Error, "[ERROR]--e")]
    [InlineData(EDebugLevel.Exception, "")]
    public void ThresholdDecidesWhichLinesAreWritten(EDebugLevel level, string expected)
    {
        GameLog.DebugLevel = level;
        GameLog.Debug("d");
        GameLog.Info("i");
        GameLog.Warn("w");
        GameLog.Error("e");
        GameLog.Exception(new InvalidOperationException("never written"));
        Assert.Equal(expected, string.Join(",", _lines.Select(l => l.Text)));
    }

    [Fact]
    public void FormattedLinesGoToTheMatchingChannel()
    {
        GameLog.Warn("{0} of {1}", 3, "x");
        // The broken placeholder must not throw; the raw text is logged instead. The check looks
        // only at the start, leaving room for more text after it.
        GameLog.Error("bad {0", 1);
        Assert.Equal((LogLevel.Warning, "[WARN]--3 of x"), _lines[0]);
        Assert.Equal(LogLevel.Error, _lines[1].Level);
        Assert.StartsWith("[ERROR]--bad {0", _lines[1].Text);
    }

    [Fact]
    public async Task AFlowThatQuietsTheLogLeavesTheLinesOfOthers()
    {
        // A tool run in one test (the content builder) quiets the log for its own flow only.
        await Task.Run(() =>
        {
            GameLog.DebugLevel = EDebugLevel.Exception;
            GameLog.Error("quieted");
        });
        // The level set inside the task does not flow back to the awaiting caller, so this line is
        // still written.
        GameLog.Error("heard");
        Assert.Equal(["[ERROR]--heard"], _lines.Select(l => l.Text));
    }
}

public sealed class SingletonAndTimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class Probe : QuorvelMonoSingleton<Probe>
    {
        /// <summary>
        /// Static, so it outlives a test; each test that counts sets it to zero first.
        /// </summary>
        public static int InitCount;

        public override void Init() => InitCount++;
    }

    [Fact]
    public void InstanceCreatesOneNamedObjectAndInitsOnce()
    {
        Probe.InitCount = 0;
        Probe first = Probe.Instance;
        Assert.Same(first, Probe.Instance);
        Assert.Equal(1, Probe.InitCount);
        // The trailing space is part of the object's name.
        Assert.Equal(typeof(Probe).FullName + "(Singleton) ", first.SceneObject.Name);
        Assert.Same(_host.Engine.Scenes.PersistentScene, first.SceneObject.Scene);

        // A second object carrying the component destroys its own copy at once.
        var other = new SceneObject("other");
        other.AddComponent<Probe>();
        Assert.Null(other.GetComponent<Probe>());
        Assert.Same(first, Probe.Instance);
        Assert.Equal(1, Probe.InitCount);
    }

    [Fact]
    public void ASceneComponentBecomesTheInstanceAndADestroyedOneIsReplaced()
    {
        Probe.InitCount = 0;
        var holder = new SceneObject("holder");
        // Adding the component is enough to claim the instance: Init has run once, and reading
        // Instance creates no second object.
        Probe placed = holder.AddComponent<Probe>();
        Assert.Same(placed, Probe.Instance);
        Assert.Equal(1, Probe.InitCount);

        // Destroyed at once and not at some later point, so the next read of Instance already
        // finds the old one gone and builds a new one, which runs Init again.
        SceneObject.DestroyImmediate(holder);
        Probe fresh = Probe.Instance;
        Assert.NotSame(placed, fresh);
        Assert.Equal(2, Probe.InitCount);
    }

    public static TheoryData<int, float, int[]> Schedules => new()
    {
        // times, interval => frames (of 0.1 s, from 1) in which the event fired within 1 s
        { 0, 0.1f, Array.Empty<int>() },
        { 1, 0.1f, new[] { 2 } },
        { 3, 0.3f, new[] { 2, 5, 8 } },
        { -1, 0.3f, new[] { 2, 5, 8 } },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void EventsFireAfterTheirDelayThenEveryInterval(int times, float interval, int[] expectedFrames)
    {
        using var host = Replace(0.1);
        var fired = new List<int>();
        // With frames of 0.1 s a delay of 0.15 s is not over at frame 1 but is at frame 2 (0.2 s).
        // An interval of 0.3 s then adds three frames each time, which gives 5 and 8.
        var e = new TimeEvent(0.15f, () => fired.Add(host.Engine.Time.FrameCount), times, interval);
        TimerUtil.Instance.AddTimeEvent(e);
        host.RunFrames(10);
        Assert.Equal(expectedFrames, fired.Where(f => f <= 9).ToArray());
        // Only the endless event (-1) stays listed; those with a count are removed once it is used
        // up, as is the one that starts at 0.
        Assert.Equal(times == -1, TimerUtil.Instance.timeEventList.Contains(e));
    }

    [Fact]
    public void EventsDueTogetherFireInReverseOrderAndEmptyActionsCountDown()
    {
        var order = new List<string>();
        TimerUtil timer = TimerUtil.Instance;
        timer.AddTimeEvent(new TimeEvent(0, () => order.Add("first"), 1, 1));
        timer.AddTimeEvent(new TimeEvent(0, () => order.Add("second"), 1, 1));
        // Without an action the event still uses up its two turns; with no delay and no interval
        // three frames are enough for that.
        var silent = new TimeEvent(0, null, 2, 0);
        timer.AddTimeEvent(silent);
        _host.RunFrames(3);
        Assert.Equal(new[] { "second", "first" }, order);
        Assert.DoesNotContain(silent, timer.timeEventList);
    }

    [Fact]
    public void RemovedRepeatingEventStops()
    {
        int count = 0;
        var e = new TimeEvent(0, () => count++, -1, 0);
        TimerUtil.Instance.AddTimeEvent(e);
        _host.RunFrames(3);
        TimerUtil.Instance.RemoveTimeEvent(e);
        _host.RunFrames(3);
        // With interval 0 the event fires once a frame: three times before the removal and not
        // once in the three frames after.
        Assert.Equal(3, count);
    }

    private HeadlessHost Replace(double frameSeconds)
    {
        // Ends the default host before another one starts. The test class disposes it again at the
        // end, so a second Dispose must do no harm.
        _host.Dispose();
        return new HeadlessHost(HeadlessHost.CreateTestOptions(), frameSeconds);
    }
}
