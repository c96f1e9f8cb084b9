/*
 * Checks the player data that QuorvelGameData keeps in the engine's SettingsStore: the new-user
 * tag, language, experiment groups, retention days, review time and counters. The tests mostly go
 * through a property and then read the raw key from the store, or the other way round, so key
 * names and stored formats are fixed here as well. Each test has its own HeadlessHost.
 * ExperimentSplitTests picks the host's seed to force a given draw.
 */
using System.Globalization;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Game.Core;

namespace Quorvel.Game.Tests.Core;

public sealed class GameDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GameDataTests()
    {
        // Dates are stored as text in the game's culture; without this the expected month-first
        // form would depend on the machine.
        QuorvelGlobalComponent.ApplyGameCulture();
    }

    public void Dispose()
    {
        AppInfo.ResetVersion();
        _host.Dispose();
    }

    private SettingsStore Store => _host.Engine.Settings;

    [Fact]
    public void FirstStartIsNewAndDefaultsToTagOneLaterStartsToTagTwo()
    {
        QuorvelGameData.SetIsNewUserTag();
        Assert.True(QuorvelGameData.IsNewUser);
        Assert.Equal(1, QuorvelGameData.MainTag);
        // The fallback 1 differs from the expected 0, so a key that was never written cannot pass.
        Assert.Equal(0, Store.GetInt("IsNewUserTag", 1));

        // The second call finds the tag stored by the first, so the player no longer counts as
        // new.
        QuorvelGameData.SetIsNewUserTag();
        Assert.False(QuorvelGameData.IsNewUser);
        Assert.Equal(2, QuorvelGameData.MainTag);
        Assert.False(Store.HasKey("MainTag"), "Reading a default must not store it.");
    }

    /// <summary>
    /// A stored choice wins even when it is not on the list. Otherwise the device's language is
    /// used if the list has its exact name, upper and lower case included; with no match or no list
    /// the result is English.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "English,French", null, "French")]
    [InlineData("zh", "English,ChineseSimplified", null, "ChineseSimplified")]
    [InlineData("hi-IN", "English,French", null, "English")]
    [InlineData("fr-FR", null, null, "English")]
    [InlineData("fr-FR", "English,French", "Klingon", "Klingon")]
    [InlineData("fr-FR", "english,french", null, "English")]
    public void LanguageFollowsTheChoiceThenTheDeviceWhenSupported(string locale, string? supported, string? stored, string expected)
    {
        _host.Engine.Device = new DeviceInfo(_host.Engine.Options.DataDirectory, locale);
        QuorvelGameData.SupportedLanguages = supported?.Split(',');
        if (stored != null)
        {
            QuorvelGameData.Language = stored;
        }

        Assert.Equal(expected, QuorvelGameData.Language);
        // Reading the language stores nothing: the key exists only where the case wrote it.
        Assert.Equal(stored != null, Store.HasKey("Language"));
    }

    /// <summary>
    /// "7" is here because enum parsing accepts numbers: it must be read as an unknown name, not as
    /// the member with that value.
    /// </summary>
    [Theory]
    [InlineData("French", SystemLanguage.French)]
    [InlineData("Klingon", SystemLanguage.English)]
    [InlineData("7", SystemLanguage.English)]
    public void SystemLanguageReadsUnknownNamesAsEnglish(string stored, SystemLanguage expected)
    {
        QuorvelGameData.Language = stored;
        Assert.Equal(expected, QuorvelGameData.SystemLanguage);
    }

    [Fact]
    public void ExperimentGroupsAreDrawnOnceAndKeptAcrossVersions()
    {
        AppInfo.Version = "1.0.0";
        string ab = QuorvelGameData.ABTestName;
        string abcd = QuorvelGameData.ABCDTestName;
        Assert.Matches("^1\\.0\\.0_[AB]$", ab);
        Assert.Matches("^1\\.0\\.0_[ABCD]$", abcd);

        // The stored text includes the version at the time of the draw, such as "1.0.0_A", and is
        // returned unchanged under a newer version.
        AppInfo.Version = "2.0.0";
        Assert.Equal(ab, QuorvelGameData.ABTestName);
        Assert.Equal(abcd, QuorvelGameData.ABCDTestName);
    }

    [Fact]
    public void GroupsCoverEveryValueWithTheStatedOdds()
    {
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 2000; i++)
        {
            // Removing the key forces a new draw on each turn; otherwise the first group would
            // come back 2000 times.
            Store.DeleteKey("abcd_test_name");
            string group = QuorvelGameData.ABCDTestName[^2..];
            counts[group] = counts.GetValueOrDefault(group) + 1;
        }

        Assert.Equal(new[] { "_A", "_B", "_C", "_D" }, counts.Keys.OrderBy(k => k));
        // Even odds give 500 for each group. The margin of 100 is about five standard deviations
        // (roughly 19 each), so chance alone hardly fails it.
        Assert.All(counts.Values, c => Assert.InRange(c, 400, 600));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(30, 30)]
    public void RetentionCountsCalendarDaysSinceTheFirstPlay(int daysAgo, int expected)
    {
        // The first play is moved back instead of the clock forward; the update then counts the
        // days from there to today.
        QuorvelGameData.UserFirstGamePlayedDate = DateTime.Today.AddDays(-daysAgo);
        QuorvelGameData.UpdateLastGamePlayed();
        Assert.Equal(expected, QuorvelGameData.UserRetentionDay);
    }

    [Fact]
    public void RetentionNeverGoesBackAndDatesAreStoredAsUsShortDates()
    {
        QuorvelGameData.UserFirstGamePlayedDate = new DateTime(2025, 3, 7);
        Assert.Equal("3/7/2025", Store.GetString("UserFirstGamePlayedDate", ""));
        QuorvelGameData.UpdateLastGamePlayed();
        int far = QuorvelGameData.UserRetentionDay;
        Assert.True(far > 600);

        QuorvelGameData.UserFirstGamePlayedDate = DateTime.Today;
        QuorvelGameData.UpdateLastGamePlayed();
        // The new first date alone would give 0 days, but a smaller count does not replace the
        // larger one already stored.
        Assert.Equal(far, QuorvelGameData.UserRetentionDay);
    }

    [Fact]
    public void FirstReadStoresTodayAndAnUnreadableDateIsReplacedByToday()
    {
        // Unlike MainTag, reading this value when it is missing also stores it, so the first play
        // stays on that day.
        Assert.Equal(DateTime.Today, QuorvelGameData.UserFirstGamePlayedDate);
        Assert.Equal(DateTime.Today.ToString("d", CultureInfo.GetCultureInfo("en-US")), Store.GetString("UserFirstGamePlayedDate", ""));

        Store.SetString("UserFirstGamePlayedDate", "not a date");
        Assert.Equal(DateTime.Today, QuorvelGameData.UserFirstGamePlayedDate);
        QuorvelGameData.UpdateLastGamePlayed();
        Assert.Equal(0, QuorvelGameData.UserRetentionDay);
    }

    /// <summary>
    /// Missing and unreadable text both become 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(null, 0L)]
    [InlineData("638000000000000000", 638000000000000000L)]
    [InlineData("soon", 0L)]
    public void ReviewTimeReadsDecimalTicksAndUnreadableAsZero(string? stored, long expected)
    {
        if (stored != null)
        {
            Store.SetString("ReviewTime", stored);
        }

        Assert.Equal(expected, QuorvelGameData.ReviewTime);
        QuorvelGameData.ReviewTime = 42;
        Assert.Equal("42", Store.GetString("ReviewTime", ""));
    }

    [Fact]
    public void CountersAndRatingFlagUseTheirKeys()
    {
        // With nothing stored the flag is true; switching it off stores 0.
        Assert.True(QuorvelGameData.IsShowRate);
        QuorvelGameData.IsShowRate = false;
        Assert.Equal(0, Store.GetInt("ShowRate", 1));
        QuorvelGameData.ClickPlayCnt = QuorvelGameData.ClickPlayCnt + 1;
        // Reads 0 for the missing key, adds 2 and writes the sum back.
        QuorvelGameData.SetModCnt += 2;
        Assert.Equal(1, Store.GetInt("ClickPlayCnt", 0));
        Assert.Equal(2, Store.GetInt("SetModCnt", 0));
    }
}

/// <summary>The experiment groups at the edges of their draws: "_A" takes 0–50 of the two-way split, so 51 in 100.</summary>
public sealed class ExperimentSplitTests : IDisposable
{
    public void Dispose() => AppInfo.ResetVersion();

    [Theory]
    [InlineData("ab", 0, "_A")]
    [InlineData("ab", 50, "_A")]
    [InlineData("ab", 51, "_B")]
    [InlineData("ab", 99, "_B")]
    [InlineData("abcd", 24, "_A")]
    [InlineData("abcd", 25, "_B")]
    [InlineData("abcd", 49, "_B")]
    [InlineData("abcd", 50, "_C")]
    [InlineData("abcd", 74, "_C")]
    [InlineData("abcd", 75, "_D")]
    [InlineData("abcd", 99, "_D")]
    public void TheDrawDecidesTheGroupAtEachBoundary(string experiment, int draw, string group)
    {
        // The engine's random source is seeded; pick a seed whose first draw is the one under test.
        int seed = Enumerable.Range(0, 100_000).First(s => new Random(s).Next(0, 100) == draw);
        // The group must be the first number this host draws in the range 0 to 99; an earlier draw
        // from the same source would shift the sequence away from the one the seed was chosen for.
        using var host = new HeadlessHost(HeadlessHost.CreateTestOptions(seed: seed));
        AppInfo.Version = "3.1.0";

        string value = experiment == "ab" ? QuorvelGameData.ABTestName : QuorvelGameData.ABCDTestName;

        Assert.Equal("3.1.0" + group, value);
        // The whole value is stored, version included, under "ab_test_name" or "abcd_test_name".
        Assert.Equal(value, host.Engine.Settings.GetString(experiment + "_test_name", ""));
    }
}
