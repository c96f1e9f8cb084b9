/*
 * Tests analytics from the tracking call to delivery, and the start-up of the Firebase and
 * Facebook components. The tracking tests go through the static AnalyticDataHelper and read back
 * the events file that its service writes. The delivery tests run AnalyticsService directly
 * against a local HTTP listener that can be switched to refuse, restarting services over one
 * folder. The start-up tests put scripted SDKs into static properties, add the component to a
 * scene object and watch its status or the time scale. Static state is shut down or put back
 * around the tests that touch it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using FirebaseManager;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Net;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Analytics;
using Quorvel.Game.Core;

namespace Quorvel.Game.Tests.Analytics;

public sealed class EventTrackingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public EventTrackingTests()
    {
        // The helper is static, so anything queued earlier would spoil the queue counts. The host
        // field is initialised before this body runs, so an engine already exists at this point.
        AnalyticDataHelper.Shutdown();
    }

    public void Dispose()
    {
        // The helper is shut down while the engine whose data folder it writes to still exists.
        AnalyticDataHelper.Shutdown();
        _host.Dispose();
    }

    private string EventsPath => Path.Combine(_host.Engine.Options.DataDirectory, "analytics", "events.jsonl");

    private List<JsonObject> Lines()
    {
        // The flush result is ignored, as delivery is not what these tests check; the file is read
        // once the call returns. Each call rereads the whole file.
        AnalyticDataHelper.Service.FlushAsync(TimeSpan.Zero).GetAwaiter().GetResult();
        return File.ReadAllLines(EventsPath).Select(l => (JsonObject)JsonNode.Parse(l)!).ToList();
    }

    /// <summary>
    /// Reduces a line to a short label: a user_set line becomes its property keys, such as
    /// "set:user_country", and another line becomes its event name.
    /// </summary>
    private static string Describe(JsonObject line) =>
        line["type"]!.GetValue<string>() == "user_set"
            ? "set:" + string.Join("+", line["properties"]!.AsObject().Select(p => p.Key))
            : line["name"]!.GetValue<string>();

    [Fact]
    public void EventsBeforeTheStartGoOutInOrderAfterTheStartsOwnProperties()
    {
        AnalyticDataHelper.Track("early_one", new Dictionary<string, object> { ["n"] = 1, ["f"] = 0.5f, ["s"] = "x" });
        AnalyticDataHelper.UserSet("user_country", "FR");
        AnalyticDataHelper.Track("early_two");
        // The two Track calls are counted here, but the UserSet between them is not. That property
        // still has to come first in the file.
        Assert.Equal(2, AnalyticDataHelper.reportDatas.Count);

        new SceneObject("Analytics").AddComponent<AnalyticDataHelper>();
        _host.RunFrames(3);
        AnalyticDataHelper.Track("later");

        List<string> order = Lines().Select(Describe).ToList();
        Assert.Equal("set:user_country", order[0]);
        int lt = order.IndexOf("set:user_lt");
        // Being above zero also rules out the -1 that IndexOf gives for a missing line.
        Assert.True(lt > 0);
        Assert.True(order.IndexOf("ta_app_start") < lt);
        Assert.True(order.IndexOf("set:user_d_id") < order.IndexOf("early_one"));
        Assert.True(order.IndexOf("set:user_rvbn_only") < order.IndexOf("early_one"));
        Assert.Equal(new[] { "early_one", "early_two", "later" }, order.Where(o => o.StartsWith("early") || o == "later"));
        Assert.DoesNotContain(order, o => o.Contains("user_network", StringComparison.Ordinal));

        JsonObject early = Lines().First(l => Describe(l) == "early_one");
        Assert.Equal(1, early["properties"]!["n"]!.GetValue<int>());
        Assert.Equal("x", early["properties"]!["s"]!.GetValue<string>());
        Assert.Empty(AnalyticDataHelper.reportDatas);
    }

    [Fact]
    public void SuperPropertiesRideOnLaterEventsOnly()
    {
        new SceneObject("Analytics").AddComponent<AnalyticDataHelper>();
        _host.Step();
        AnalyticDataHelper.Track("before_config");
        AnalyticDataHelper.SetDataWaitConfig();
        AnalyticDataHelper.Track("after_config");

        List<JsonObject> lines = Lines();
        JsonObject after = lines.Single(l => Describe(l) == "after_config");
        Assert.Equal(QuorvelGameData.ABCDTestName, after["super_properties"]!["abTest"]!.GetValue<string>());
        Assert.Equal(0, after["super_properties"]!["lt"]!.GetValue<int>());
        // Both lines are read after the super properties were set, so an empty object here shows
        // that they are stamped when an event is tracked, not when it is flushed.
        Assert.Empty(lines.Single(l => Describe(l) == "before_config")["super_properties"]!.AsObject());
        Assert.Contains(lines, l => Describe(l) == "set:install_abtest");
        Assert.All(lines, l => Assert.Equal(32, l["event_id"]!.GetValue<string>().Length));
        Assert.All(lines, l => Assert.Equal(_host.Engine.Device.DeviceId, l["device_id"]!.GetValue<string>()));
    }
}

public sealed class AnalyticsDeliveryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));
    private readonly HttpListener _receiver = new();
    /// <summary>
    /// Filled by the listener's task and read by the test, so each access takes the lock on this
    /// list.
    /// </summary>
    private readonly List<JsonObject> _received = new();
    private readonly string _url;
    /// <summary>
    /// Written by the test and read by the listener's task; while true, requests get a 503 and
    /// their bodies are not recorded.
    /// </summary>
    private volatile bool _down;

    public AnalyticsDeliveryTests()
    {
        int port = FreePort();
        _url = $"http://127.0.0.1:{port}/sync/";
        _receiver.Prefixes.Add(_url);
        _receiver.Start();
        _ = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        // Closing the listener makes the pending GetContextAsync throw, which ends ServeAsync.
        _receiver.Close();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port, which is read back and released because the
    /// HttpListener prefix needs a definite number.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_receiver.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _receiver.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            if (_down)
            {
                ctx.Response.StatusCode = 503;
            }
            else
            {
                string body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
                lock (_received)
                {
                    // The body is a JSON array of event lines. Each is cloned because a parsed
                    // node stays attached to its parent array.
                    _received.AddRange(JsonNode.Parse(body)!.AsArray().Select(n => (JsonObject)n!.DeepClone()));
                }
            }

            // The reply is completed after the lines are stored, so a sender that has seen success
            // can rely on them being in _received.
            ctx.Response.Close();
        }
    }

    /// <summary>
    /// Each service gets the same folder and device id, so creating another after disposing the
    /// last acts as a restart over the same events file.
    /// </summary>
    private AnalyticsService Service() => new(_dir, "device-1", SharedHttp.Client);

    [Fact]
    public async Task UndeliveredLinesSurviveARestartAndGoOutOnceToTheReceiver()
    {
        _down = true;
        using (AnalyticsService first = Service())
        {
            first.Start("app", _url, AnalyticsMode.Normal, TimeZoneInfo.Utc);
            for (int i = 0; i < 150; i++)
            {
                first.Track("e" + i, new Dictionary<string, object> { ["i"] = i });
            }

            // The receiver answers 503, so the flush cannot finish and reports false after its 300
            // ms.
            Assert.False(await first.FlushAsync(TimeSpan.FromMilliseconds(300)));
        }

        lock (_received)
        {
            Assert.Empty(_received);
        }

        _down = false;
        using (AnalyticsService second = Service())
        {
            // Offline first: nothing is sent without a receiver, and the lines wait.
            second.Start("app", "", AnalyticsMode.Normal, TimeZoneInfo.Utc);
            second.Track("offline");
        }

        using (AnalyticsService third = Service())
        {
            third.Start("app", _url, AnalyticsMode.Normal, TimeZoneInfo.Utc);
            third.Track("after_restart");
            Assert.True(await third.FlushAsync(TimeSpan.FromSeconds(10)));
        }

        List<string> names;
        lock (_received)
        {
            names = _received.Select(r => r["name"]!.GetValue<string>()).ToList();
            // Distinct event ids show that no line was delivered twice, even though the first
            // service had already tried to send them.
            Assert.Equal(_received.Count, _received.Select(r => r["event_id"]!.GetValue<string>()).Distinct().Count());
        }

        // Expects 152 names in tracking order across three services: e0 to e149, then the one
        // tracked offline, then the one tracked after the restart.
        Assert.Equal(Enumerable.Range(0, 150).Select(i => "e" + i).Concat(new[] { "offline", "after_restart" }), names);

        // Everything delivered: the next start begins a fresh file and sends nothing again.
        using (AnalyticsService fourth = Service())
        {
            fourth.Start("app", _url, AnalyticsMode.Normal, TimeZoneInfo.Utc);
            Assert.True(await fourth.FlushAsync(TimeSpan.FromSeconds(5)));
        }

        lock (_received)
        {
            Assert.Equal(names.Count, _received.Count);
        }
    }

    [Fact]
    public async Task ATornLastLineDoesNotSwallowTheNextOne()
    {
        string folder = Path.Combine(_dir, "analytics");
        Directory.CreateDirectory(folder);
        // The fragment has no closing quote or newline, so a line appended straight after it would
        // merge with it and be unreadable.
        File.WriteAllText(Path.Combine(folder, "events.jsonl"), "{\"event_id\":\"x\",\"name\":\"torn");
        using AnalyticsService service = Service();
        service.Start("app", _url, AnalyticsMode.Normal, TimeZoneInfo.Utc);
        service.Track("whole");
        Assert.True(await service.FlushAsync(TimeSpan.FromSeconds(10)));
        lock (_received)
        {
            Assert.Equal(new[] { "whole" }, _received.Select(r => r["name"]!.GetValue<string>()));
        }
    }
}

[Collection(ProcessWideCollection.Name)]
public sealed class ServiceStartupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Both properties are static, so the defaults are put back for later tests. The new
        // dependencies object also starts its fix count afresh.
        FirebaseSDK.Dependencies = new DesktopFirebaseDependencies();
        FacebookManager.Sdk = new DesktopFacebookSdk();
        _host.Dispose();
    }

    private sealed class ScriptedDependencies(params DependencyStatus[] answers) : IFirebaseDependencies
    {
        private int _next;

        public int Checks => _next;

        public int Fixes { get; private set; }

        /// <summary>
        /// Hands out the scripted answers in order from a pool thread. A check beyond the script
        /// runs off the array and faults the task, so an unexpected extra check fails the test.
        /// </summary>
        public Task<DependencyStatus> CheckDependenciesAsync() => Task.Run(() => answers[_next++]);

        public Task FixDependenciesAsync()
        {
            Fixes++;
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// The trailing values are the successive check results. An available first answer needs no
    /// fix; otherwise one fix and a second check follow, and that second answer decides between
    /// READY and FAILED.
    /// </summary>
    [Theory]
    [InlineData(FirebaseSDK.FirebaseStatus.READY, 0, 1, DependencyStatus.Available)]
    [InlineData(FirebaseSDK.FirebaseStatus.READY, 1, 2, DependencyStatus.UnavailableUpdaterequired, DependencyStatus.Available)]
    [InlineData(FirebaseSDK.FirebaseStatus.FAILED, 1, 2, DependencyStatus.UnavailableMissing, DependencyStatus.UnavailableMissing)]
    public async Task FirebaseChecksOnceFixesOnceAndSettles(FirebaseSDK.FirebaseStatus expected, int fixes, int checks, params DependencyStatus[] answers)
    {
        var deps = new ScriptedDependencies(answers);
        FirebaseSDK.Dependencies = deps;
        var sdk = new SceneObject("Firebase").AddComponent<FirebaseSDK>();
        Assert.Equal(FirebaseSDK.FirebaseStatus.INIT, sdk.firebaseStatus);
        _host.Step();
        // The checks complete on pool threads, which a frame step does not wait for, so the
        // start-up task is awaited with a time limit.
        await sdk.Startup!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(expected, sdk.firebaseStatus);
        Assert.Equal(fixes, deps.Fixes);
        Assert.Equal(checks, deps.Checks);
        Assert.Same(sdk, FirebaseSDK.Instance);
    }

    [Fact]
    public async Task TheDesktopHasNoFirebase()
    {
        var sdk = new SceneObject("Firebase").AddComponent<FirebaseSDK>();
        _host.Step();
        await sdk.Startup!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(FirebaseSDK.FirebaseStatus.FAILED, sdk.firebaseStatus);
        Assert.Equal(1, ((DesktopFirebaseDependencies)FirebaseSDK.Dependencies).FixCount);
    }

    private sealed class CoveringSdk : IFacebookSdk
    {
        public Action<bool>? Hide;
        public int Activations;

        public bool IsInitialized { get; set; }

        public void Init(Action onInit, Action<bool> onHideUnity)
        {
            Hide = onHideUnity;
            // Set before the callback, so code run by onInit already sees the SDK as initialised.
            IsInitialized = true;
            onInit();
        }

        public void ActivateApp() => Activations++;
    }

    [Fact]
    public void FacebookScreensPauseTheGameUntilTheyClose()
    {
        var sdk = new CoveringSdk();
        FacebookManager.Sdk = sdk;
        new SceneObject("Facebook").AddComponent<FacebookManager>();
        // No frame has been stepped, so the activation must come from adding the component, with
        // Init calling back synchronously.
        Assert.Equal(1, sdk.Activations);

        // The argument says whether the game is visible: false stops time and true lets it run
        // again.
        sdk.Hide!(false);
        Assert.Equal(0f, _host.Engine.Time.TimeScale);
        sdk.Hide!(true);
        Assert.Equal(1f, _host.Engine.Time.TimeScale);
    }
}
