using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Core;

/// <summary>
/// The game's cross-screen state: run flags for this run (kept in its <see cref="GameSession"/>), and typed accessors over the
/// engine's persisted settings store. The key names, types and defaults here are the stored format
/// of the game; every read goes to the store.
/// </summary>
public static class QuorvelGameData
{
    /// <summary>Keys whose member names are used as store keys.</summary>
    public enum PrefsType
    {
        UserFirstGamePlayedDate = 0,
        LastRetentionSendDay = 1,
    }

    // The run flags live in the run's session: a new run starts with them cleared.
    private sealed class RunFlags
    {
        public bool IsNewUser;
        public bool IsANRService;
        public string CountryCode = string.Empty;
        public int ShowRateTime;
        public IReadOnlyList<string>? SupportedLanguages;
    }

    private static RunFlags Flags => GameSession.Current.Get<RunFlags>();

    /// <summary>True when this run is the first run on the device.</summary>
    public static bool IsNewUser { get => Flags.IsNewUser; set => Flags.IsNewUser = value; }

    /// <summary>The device reported less than 200 MiB of available memory.</summary>
    public static bool IsANRService { get => Flags.IsANRService; set => Flags.IsANRService = value; }

    /// <summary>Country code from the geolocation request at start-up.</summary>
    public static string CountryCode { get => Flags.CountryCode; set => Flags.CountryCode = value; }

    /// <summary>Which occasion opened the rating prompt in this run; 0 until one did.</summary>
    public static int ShowRateTime { get => Flags.ShowRateTime; set => Flags.ShowRateTime = value; }

    /// <summary>The supported-language list that the language table publishes once loaded; null before.</summary>
    public static IReadOnlyList<string>? SupportedLanguages { get => Flags.SupportedLanguages; set => Flags.SupportedLanguages = value; }

    private static SettingsStore Store => GameSession.Current.RunningEngine.Settings;

    public static int MainTag
    {
        get => Store.GetInt("MainTag", IsNewUser ? 1 : 2);
        set => Store.SetInt("MainTag", value);
    }

    /// <summary>Once per start: the first start ever marks the player new and clears the marker.</summary>
    public static void SetIsNewUserTag()
    {
        if (Store.GetInt("IsNewUserTag", 1) == 1)
        {
            Store.SetInt("IsNewUserTag", 0);
            IsNewUser = true;
        }
        else
        {
            IsNewUser = false;
        }
    }

    /// <summary>
    /// The chosen interface language; without a choice, the device's language when the language
    /// table supports it, else English.
    /// </summary>
    public static string Language
    {
        get
        {
            string stored = Store.GetString("Language", string.Empty);
            if (!string.IsNullOrEmpty(stored))
            {
                return stored;
            }

            SystemLanguage device = GameEngine.Current.Device.SystemLanguage;
            string candidate = device switch
            {
                SystemLanguage.Chinese => "ChineseSimplified",
                SystemLanguage.Unknown => "English",
                _ => device.ToString(),
            };

            IReadOnlyList<string>? supported = SupportedLanguages;
            if (supported != null)
            {
                for (int i = 0; i < supported.Count; i++)
                {
                    if (string.Equals(supported[i], candidate, StringComparison.Ordinal))
                    {
                        return candidate;
                    }
                }
            }

            return "English";
        }
        set => Store.SetString("Language", value);
    }

    /// <summary>
    /// <see cref="Language"/> as the engine's language enumeration. A stored name that is not a
    /// member (a hand-edited or foreign store) reads as English with a log line rather than failing
    /// every start.
    /// </summary>
    public static SystemLanguage SystemLanguage
    {
        get
        {
            string name = Language;
            if (Enum.TryParse(name, ignoreCase: false, out SystemLanguage language) && Enum.IsDefined(language) && !int.TryParse(name, out _))
            {
                return language;
            }

            GameLog.Error($"The stored language \"{name}\" is not a known language; using English.");
            return SystemLanguage.English;
        }
    }

    /// <summary>The two-way experiment group: the app version and "_A" or "_B", drawn once.</summary>
    public static string ABTestName
    {
        get
        {
            string stored = Store.GetString("ab_test_name", string.Empty);
            if (!string.IsNullOrEmpty(stored))
            {
                return stored;
            }

            int r = DrawPercent("ab_test_name");
            string value = AppInfo.Version + (r > 50 ? "_B" : "_A");
            Store.SetString("ab_test_name", value);
            return value;
        }
    }

    /// <summary>The four-way experiment group: the app version and "_A" … "_D", drawn once.</summary>
    public static string ABCDTestName
    {
        get
        {
            string stored = Store.GetString("abcd_test_name", string.Empty);
            if (!string.IsNullOrEmpty(stored))
            {
                return stored;
            }

            int r = DrawPercent("abcd_test_name");
            string group = r switch
            {
                < 25 => "_A",
                < 50 => "_B",
                < 75 => "_C",
                _ => "_D",
            };
            string value = AppInfo.Version + group;
            Store.SetString("abcd_test_name", value);
            return value;
        }
    }

    /// <summary>
    /// A draw from 0 to 99 for an experiment group. Where the group cannot be stored (the data
    /// folder takes no writes) it comes from the device id instead of the random source, so the
    /// next start draws the same group that analytics may already have seen.
    /// </summary>
    private static int DrawPercent(string experiment)
    {
        GameEngine engine = GameEngine.Current;
        if (engine.DataFolder.CanSave)
        {
            return engine.Random.Next(0, 100);
        }

        byte[] hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(engine.Device.DeviceId + "/" + experiment));
        return (int)(System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(hash) % 100);
    }

    /// <summary>Total system memory in MB.</summary>
    public static int MemoryRam() => GameEngine.Current.Device.TotalMemoryMB;

    public static int EnterGameCnt
    {
        get => Store.GetInt("EnterGameCnt", 0);
        set => Store.SetInt("EnterGameCnt", value);
    }

    public static int ClickPlayCnt
    {
        get => Store.GetInt("ClickPlayCnt", 0);
        set => Store.SetInt("ClickPlayCnt", value);
    }

    public static int SetModCnt
    {
        get => Store.GetInt("SetModCnt", 0);
        set => Store.SetInt("SetModCnt", value);
    }

    public static int ClickHomeCnt
    {
        get => Store.GetInt("ClickHomeCnt", 0);
        set => Store.SetInt("ClickHomeCnt", value);
    }

    public static int ClickSwitchBtnCnt
    {
        get => Store.GetInt("ClickSwitchBtnCnt", 0);
        set => Store.SetInt("ClickSwitchBtnCnt", value);
    }

    public static int ShowMainCnt
    {
        get => Store.GetInt("ShowMainCnt", 0);
        set => Store.SetInt("ShowMainCnt", value);
    }

    public static int ClickAdItemCnt
    {
        get => Store.GetInt("ClickAdItemCnt", 0);
        set => Store.SetInt("ClickAdItemCnt", value);
    }

    /// <summary>
    /// The local calendar day of the first play, stored as the process culture's short date on
    /// first read. A stored text that does not parse (a damaged store) is logged and replaced by
    /// today, so that it cannot stop the analytics start-up at every launch.
    /// </summary>
    public static DateTime UserFirstGamePlayedDate
    {
        get
        {
            string today = DateTime.Now.ToString("d", CultureInfo.CurrentCulture);
            string stored = GetString(PrefsType.UserFirstGamePlayedDate, string.Empty);
            if (string.IsNullOrEmpty(stored))
            {
                SetString(PrefsType.UserFirstGamePlayedDate, today);
                stored = today;
            }

            if (DateTime.TryParse(stored, CultureInfo.CurrentCulture, DateTimeStyles.None, out DateTime date))
            {
                return date.Date;
            }

            GameLog.Error($"The stored first-play date \"{stored}\" is not a date; starting the count from today.");
            SetString(PrefsType.UserFirstGamePlayedDate, today);
            return DateTime.Today;
        }
        set => SetString(PrefsType.UserFirstGamePlayedDate, value.ToString("d", CultureInfo.CurrentCulture));
    }

    /// <summary>Whole days between the first-play day and the latest start.</summary>
    public static int UserRetentionDay => GetInt(PrefsType.LastRetentionSendDay, 0);

    /// <summary>Moves the retention day count forward to today; it never goes back.</summary>
    public static void UpdateLastGamePlayed()
    {
        int days = (int)(DateTime.Now - UserFirstGamePlayedDate).TotalDays;
        if (GetInt(PrefsType.LastRetentionSendDay, 0) < days)
        {
            SetInt(PrefsType.LastRetentionSendDay, days);
        }
    }

    public static string GetString(PrefsType type, string defaultValue) => Store.GetString(type.ToString(), defaultValue);

    public static void SetString(PrefsType type, string value) => Store.SetString(type.ToString(), value);

    public static int GetInt(PrefsType type, int defaultValue) => Store.GetInt(type.ToString(), defaultValue);

    public static void SetInt(PrefsType type, int value) => Store.SetInt(type.ToString(), value);

    /// <summary>Whether the rating prompt may still be offered ("ShowRate" is 1).</summary>
    public static bool IsShowRate
    {
        get => Store.GetInt("ShowRate", 1) == 1;
        set => Store.SetInt("ShowRate", value ? 1 : 0);
    }

    /// <summary>
    /// Local time in ticks before which a new five-star choice opens the store page. A stored text
    /// that is not a decimal integer is logged and read as 0.
    /// </summary>
    public static long ReviewTime
    {
        get
        {
            string stored = Store.GetString("ReviewTime", "0");
            if (long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ticks))
            {
                return ticks;
            }

            GameLog.Error($"The stored review time \"{stored}\" is not a number; reading it as 0.");
            return 0;
        }
        set => Store.SetString("ReviewTime", value.ToString(CultureInfo.InvariantCulture));
    }
}
