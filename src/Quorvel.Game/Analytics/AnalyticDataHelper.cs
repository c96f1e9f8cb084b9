using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Net;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Core;

namespace Quorvel.Game.Analytics;

/// <summary>
/// Sends the game's events and user properties to the analytics service. Events raised before the
/// service starts wait in <see cref="reportDatas"/> and go out, in order, right after the start's own
/// user properties.
/// </summary>
public sealed class AnalyticDataHelper : Component
{
    public bool enableLog;
    public string appId = string.Empty;
    public string serverUrl = string.Empty;
    public AnalyticsMode mode = AnalyticsMode.Normal;

    // The run's analytics, kept in its session and ended with it.
    private sealed class RunAnalytics : IDisposable
    {
        public readonly List<ReportBuffer> Pending = new();
        public bool Initialised;
        public AnalyticsService? Service;

        public void Dispose()
        {
            Service?.Dispose();
            Service = null;
            Pending.Clear();
            Initialised = false;
        }
    }

    private static RunAnalytics Run => GameSession.Current.Get<RunAnalytics>();

    /// <summary>Events raised before the start, in order.</summary>
    public static List<ReportBuffer> reportDatas => Run.Pending;

    /// <summary>Whether the start ran in this run (events go out at once).</summary>
    public static bool initialised { get => Run.Initialised; set => Run.Initialised = value; }

    /// <summary>
    /// The analytics service, made on first use (a user property set before the start goes to it at
    /// once). Tests may put their own.
    /// </summary>
    public static AnalyticsService Service
    {
        get
        {
            RunAnalytics run = Run;
            if (run.Service == null)
            {
                GameEngine engine = GameSession.Current.RunningEngine;
                run.Service = new AnalyticsService(
                    engine.Options.DataDirectory,
                    engine.Device.DeviceId,
                    SharedHttp.Client,
                    writeFailed: (path, error) => engine.DataFolder.Report(path, error));
            }

            return run.Service;
        }
        set => Run.Service = value;
    }

    /// <summary>
    /// Ends the run's analytics: app end is recorded, the buffer and flags start over. The run's
    /// session does this when its engine is disposed.
    /// </summary>
    public static void Shutdown() => GameSession.Current.GetIfMade<RunAnalytics>()?.Dispose();

    public static void Track(string eventName, Dictionary<string, object> properties)
    {
        if (initialised)
        {
            GameLog.Debug("[ThinkingAnalytics] " + eventName);
            Service.Track(eventName, properties);
        }
        else
        {
            reportDatas.Add(new ReportBuffer(eventName, properties));
        }
    }

    public static void Track(string eventName)
    {
        if (initialised)
        {
            GameLog.Debug("[ThinkingAnalytics] " + eventName);
            Service.Track(eventName);
        }
        else
        {
            reportDatas.Add(new ReportBuffer(eventName, null));
        }
    }

    public static void Track(EventName eventName, Dictionary<string, object> properties) => Track(eventName.ToString(), properties);

    public static void Track(EventName eventName) => Track(eventName.ToString());

    public static void UserSet(string name, object value) =>
        Service.UserSet(new Dictionary<string, object> { [name] = value });

    public static void UserSet(EventName name, object value) => UserSet(name.ToString(), value);

    /// <summary>Super properties and experiment groups, once the configuration is loaded.</summary>
    public static void SetDataWaitConfig()
    {
        var super = new Dictionary<string, object>
        {
            ["abTest"] = QuorvelGameData.ABCDTestName,
            ["memoryRam"] = QuorvelGameData.MemoryRam(),
        };
        QuorvelGameData.UpdateLastGamePlayed();
        super["lt"] = QuorvelGameData.UserRetentionDay;
        Service.SetSuperProperties(super);
        UserSet("user_ab", QuorvelGameData.ABCDTestName);
        GameLog.Debug("ABTestName " + QuorvelGameData.ABTestName);
        UserSet("install_abtest", QuorvelGameData.ABTestName);
    }

    /// <summary>Fields the scene leaves empty come from the settings.</summary>
    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(appId))
        {
            appId = GameSettings.Get(GameSettings.AnalyticsAppId);
        }

        if (string.IsNullOrEmpty(serverUrl))
        {
            serverUrl = GameSettings.Get(GameSettings.AnalyticsReceiverUrl);
        }

        enableLog |= GameSettings.GetBool(GameSettings.AnalyticsLog);
        string configuredMode = GameSettings.Get(GameSettings.AnalyticsMode).Replace("_", "", StringComparison.Ordinal);
        if (Enum.TryParse(configuredMode, ignoreCase: true, out AnalyticsMode parsed))
        {
            mode = parsed;
        }
    }

    protected override void OnStart()
    {
        var holder = SceneObject.CreateDetached("ThinkingAnalytics");
        var carrier = holder.AddComponent<ThinkingAnalyticsComponent>();
        holder.Transform.SetParent(Transform, false);

        AnalyticsService service = Service;
        carrier.Service = service;
        service.Start(appId, serverUrl, mode, TimeZoneInfo.Local);
        service.ShareWithAttribution = true;
        service.LogEnabled = enableLog;
        QuorvelGameData.UpdateLastGamePlayed();
        service.EnableAutoTrack(AutoTrackEvents.All, QuorvelGlobalFunc.GetFirstInstall());
        GameLog.Debug("DeviceId   " + service.DeviceId);

        var adjust = SceneObject.CreateDetached("Adjust");
        AttributionService attribution = adjust.AddComponent<AttributionService>();
        adjust.Transform.SetParent(Transform, false);

        initialised = true;
        QuorvelGameData.UpdateLastGamePlayed();
        UserSet("user_lt", QuorvelGameData.UserRetentionDay);
        UserSet("user_ram", QuorvelGameData.MemoryRam());
        UserSet("user_d_id", Engine.Device.DeviceId);
        QuorvelANRHandler.Instance.GetMemory();
        StartRoutine(ReadAttribution(attribution));

        foreach (ReportBuffer buffered in reportDatas)
        {
            if (buffered.datas != null)
            {
                Track(buffered.eventName, buffered.datas);
            }
            else
            {
                Track(buffered.eventName);
            }
        }

        reportDatas.Clear();
    }

    private static IEnumerator ReadAttribution(AttributionService attribution)
    {
        yield return null;
        InstallAttribution? known = attribution.Attribution;
        if (known == null)
        {
            yield break;
        }

        UserSet("user_network", known.Network);
        UserSet("user_campaign", known.Campaign);
        UserSet("user_adgroup", known.AdGroup);
        UserSet("user_creative", known.Creative);
    }
}
