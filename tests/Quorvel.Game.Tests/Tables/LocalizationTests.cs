/*
 * Covers the language table, the widgets that show its texts and the country list that
 * AndroidDataManager loads at the start. The first two classes feed the table from in-memory text
 * and pick the language through the "Language" setting, which QuorvelInitLanguage reads on
 * loading. The third works on a temporary content directory with a replaced download, so
 * InitInstallType runs to its end within the call. In each class the constructor sets up static
 * state that Dispose undoes before or after closing the host.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Shaping;
using Quorvel.Engine.UI;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Tables;

public sealed class LanguagesTableTests : IDisposable
{
    /// <summary>
    /// The first line is a title and the second names the columns. The rows hold the special cases:
    /// a backslash and n for a line break, Arabic-Indic digits in placeholders, a key given twice,
    /// and a row with too few cells followed by a good one.
    /// </summary>
    private const string Table =
        "Languages of Quorvel\n" +
        "Key\tEnglish\tArabic\tFrench\n" +
        "lang_name\tEnglish\tالعربية\tFrançais\n" +
        "Loading\tLoading\tجاري التحميل\tChargement\n" +
        "two_lines\tone\\ntwo\tسطر\\nآخر\tun\\ndeux\n" +
        "score_fmt\t{0} of {1}\tلديك {٠} من {١}\t{0} sur {1}\n" +
        "dup\tfirst\tأول\tpremier\n" +
        "dup\tsecond\tثاني\tsecond\n" +
        "short\tonly english\n" +
        "after_short\tstill loaded\tما زال\ttoujours\n" +
        "sound_bells\tBells\tأجراس\tCloches";

    private readonly HeadlessHost _host = new();
    private readonly InMemoryTableTexts _texts = new();
    private readonly ITableTextSource? _previousSource = QuorvelTableParser.TextSource;

    public LanguagesTableTests()
    {
        QuorvelTableParser.TextSource = _texts;
        _texts.Add("Languages", Table);
    }

    public void Dispose()
    {
        QuorvelTableParser.TextSource = _previousSource;
        _host.Dispose();
    }

    /// <summary>
    /// Turkish has no column in this table, so the English texts are used. The two characters \n in
    /// a cell come out as a real line break.
    /// </summary>
    [Theory]
    [InlineData("French", "Chargement", "un\ndeux")]
    [InlineData("English", "Loading", "one\ntwo")]
    [InlineData("Turkish", "Loading", "one\ntwo")]
    public void TextsComeFromThePlayersColumnOrEnglish(string language, string loading, string twoLines)
    {
        _host.Engine.Settings.SetString("Language", language);
        LanguagesTable table = LanguagesTable.Instance;
        table.QuorvelInitLanguage();
        Assert.Equal(loading, table.QuorvelName("Loading"));
        Assert.Equal(twoLines, table.QuorvelName("two_lines"));
        Assert.Equal(["English", "Arabic", "French"], table.SupportedList());
        Assert.Same(table.SupportedList(), QuorvelGameData.SupportedLanguages);
    }

    /// <summary>A sound shows the last word of its file name: translated where the table has it, else with a capital.</summary>
    [Theory]
    [InlineData("moss_bells", "Cloches")]
    [InlineData("harbor_kick", "Kick")]
    [InlineData("candy_ee", "Ee")]
    [InlineData("solo", "Solo")]
    [InlineData("my_tune_", "Tune")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void ASoundIsShownByItsLastWordTranslatedWhereTheTableCan(string? name, string shown)
    {
        _host.Engine.Settings.SetString("Language", "French");
        LanguagesTable.Instance.QuorvelInitLanguage();
        Assert.Equal(shown, Quorvel.Game.Stage.SoundNames.Display(name));
    }

    [Fact]
    public void MissingKeysShowAsWordsOnlyOnceTheTableIsRead()
    {
        LanguagesTable table = LanguagesTable.Instance;
        // Before loading, an unknown key comes back unchanged; afterwards its underscores turn
        // into spaces.
        Assert.Equal("swap_normal", table.QuorvelName("swap_normal"));
        table.QuorvelInitLanguage();
        Assert.Equal("swap normal", table.QuorvelName("swap_normal"));
        Assert.Equal("Loading", table.GetItem("Loading"));
    }

    [Fact]
    public void DuplicatesKeepTheFirstTextAndAShortRowIsSkippedWithoutStoppingTheRest()
    {
        _host.Engine.Settings.SetString("Language", "French");
        using var log = new LogCapture();
        LanguagesTable table = LanguagesTable.Instance;
        table.QuorvelInitLanguage();
        // The first of two equal keys wins here, unlike in the mod list, where the later row does.
        Assert.Equal("premier", table.QuorvelName("dup"));
        Assert.True(log.Has(LogLevel.Error, "Duplicate key: dup"));
        // This is the key itself, shown as for a missing text: the row has no French cell and was
        // dropped, although its English cell was filled.
        Assert.Equal("short", table.QuorvelName("short"));
        Assert.True(log.Has(LogLevel.Error, "short"));
        Assert.Equal("toujours", table.QuorvelName("after_short"));
        Assert.Equal("Français", table.GetLanguageStr());
        Assert.Equal("Français", table.QuorvelName("lang_name"));
    }

    [Fact]
    public void ArabicTextsAreShapedAndTheirIndicPlaceholdersFormat()
    {
        _host.Engine.Settings.SetString("Language", "Arabic");
        LanguagesTable table = LanguagesTable.Instance;
        table.QuorvelInitLanguage();
        Assert.Equal(ArabicShaper.Shape("جاري التحميل"), table.QuorvelName("Loading"));
        // Each line is shaped by itself and the break put between them, so the lines keep their
        // order from top to bottom.
        Assert.Equal(ArabicShaper.Shape("سطر") + "\n" + ArabicShaper.Shape("آخر"), table.QuorvelName("two_lines"));

        string shown = table.QuorvelName("score_fmt", 3, 5);
        // The Arabic-Indic placeholders count as {0} and {1}, and the numbers go in after shaping.
        // Shaping the finished sentence instead would be a different order of steps from the one
        // expected here.
        Assert.Equal(ArabicShaper.Shape("لديك {0} من {1}").Replace("{0}", "3").Replace("{1}", "5"), shown);
        // Read right to left, 3 comes first, so it stands to the right of 5.
        Assert.True(shown.IndexOf('5') < shown.IndexOf('3'));
    }

    [Fact]
    public void FormatsFillPlaceholdersAndABrokenFormatShowsUnformatted()
    {
        // Adding the same name again replaces the text from the constructor. The second format
        // never closes its brace, so formatting fails; the raw text is returned and the key is
        // logged.
        _texts.Add("Languages", "x\nKey\tEnglish\nscore_fmt\t{0} of {1}\nbroken\tgot {0 items");
        LanguagesTable table = LanguagesTable.Instance;
        table.QuorvelInitialize("Languages", "English");
        Assert.Equal("3 of 5", table.QuorvelName("score_fmt", 3, 5));
        using var log = new LogCapture();
        Assert.Equal("got {0 items", table.QuorvelName("broken", 1));
        Assert.True(log.Has(LogLevel.Error, "broken"));
    }

    [Fact]
    public void SubscribersHearALoadInOrderThenTheBusHearsIt()
    {
        var heard = new List<string>();
        _host.Engine.Messages.Subscribe(EMessageType.LanguagleChangeUI, data => heard.Add("bus:" + data));
        LanguagesTable table = LanguagesTable.Instance;
        table.QuorvelInitLanguage();
        // The bus subscriber is already in place, yet this first load, made with no
        // OnLanguageChange handler, reaches nobody. The second load has two handlers and is heard
        // as a, b and then bus:0.
        Assert.Empty(heard);

        table.OnLanguageChange += () => heard.Add("a");
        table.OnLanguageChange += () => heard.Add("b");
        table.QuorvelInitLanguage();
        Assert.Equal(["a", "b", "bus:0"], heard);
    }

    /// <summary>
    /// The first text has a row of four cells under two columns, the second a header without rows.
    /// Both end with an empty map and no announcement, but the table counts as read: missing keys
    /// already show as words.
    /// </summary>
    [Theory]
    [InlineData("x\nKey\tEnglish\nLoading\tLoading\textra\ttoo wide")]
    [InlineData("x\nKey\tEnglish")]
    public void AnUnreadableTableLeavesNoTextsAndAnnouncesNothing(string text)
    {
        _texts.Add("Languages", text);
        LanguagesTable table = LanguagesTable.Instance;
        bool announced = false;
        table.OnLanguageChange += () => announced = true;
        using var log = new LogCapture();
        table.QuorvelInitLanguage();
        Assert.False(announced);
        Assert.Equal("swap normal", table.QuorvelName("swap_normal"));
        Assert.Empty(table.GetAllItem()!);
        Assert.True(log.Has(LogLevel.Error, "Languages"));
    }
}

public sealed class LocalizationTextTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InMemoryTableTexts _texts = new();
    private readonly ITableTextSource? _previousSource = QuorvelTableParser.TextSource;

    public LocalizationTextTests()
    {
        // French is only stored here; the texts are not loaded until a test calls
        // QuorvelInitLanguage.
        QuorvelTableParser.TextSource = _texts.Add("Languages", "x\nKey\tEnglish\tFrench\nLoading\tLoading\tChargement\nplay_now\tPlay now\tJouer");
        _host.Engine.Settings.SetString("Language", "French");
    }

    public void Dispose()
    {
        QuorvelTableParser.TextSource = _previousSource;
        _host.Dispose();
    }

    [Fact]
    public void AWidgetWithoutKeyUsesItsTextAsKeyAndFollowsTheTable()
    {
        var label = new SceneObject("label", isRect: true);
        // The content is set before LocalizationText is added, because that component takes its
        // key from it at once.
        label.AddComponent<Text>().Content = "Loading";
        LocalizationText localized = label.AddComponent<LocalizationText>();
        Assert.Equal("Loading", localized.key);

        _host.Step();
        // The table is not loaded yet, so the key itself is shown. The later load and ChangeKey
        // both update the text without another frame.
        Assert.Equal("Loading", localized.text!.Content);

        LanguagesTable.Instance.QuorvelInitLanguage();
        Assert.Equal("Chargement", localized.text.Content);

        localized.ChangeKey("play_now");
        Assert.Equal("Jouer", localized.text.Content);
    }

    [Fact]
    public void ADestroyedWidgetNoLongerFollows()
    {
        var label = new SceneObject("label", isRect: true);
        Text shown = label.AddComponent<Text>();
        label.AddComponent<LocalizationText>().key = "play_now";
        // One frame runs first, so that the component is live before it is destroyed; otherwise
        // the test would say little about it letting go of the table.
        _host.Step();
        SceneObject.DestroyImmediate(label);
        // The reference to the Text outlives its object, so a late update from the table would
        // overwrite this mark and be seen.
        shown.Content = "untouched";

        LanguagesTable.Instance.QuorvelInitLanguage();
        Assert.Equal("untouched", shown.Content);
    }
}

public sealed class InstallCountryListTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly string _content = Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));
    private readonly AndroidDataManager _countries = new();
    private readonly List<string> _requested = new();
    /// <summary>
    /// Null stands for a failed download.
    /// </summary>
    private string? _answer;
    /// <summary>
    /// A count rather than a flag, so that a callback made twice is noticed.
    /// </summary>
    private int _finished;

    public InstallCountryListTests()
    {
        // The directory must exist before the host is given it as content and before the packaged
        // list is written.
        Directory.CreateDirectory(Path.Combine(_content, "resources", "datas"));
        _host = new HeadlessHost(HeadlessHost.CreateTestOptions(_content));
        WritePackaged("""
            [{"area":"Europe","iso":"DE","tier":1,"organic":0},
             {"area":"Europe","iso":"FR","tier":1,"organic":1},
             {"area":"Asia","iso":"JP","tier":1,"organic":1},
             {"area":"Europe","iso":"DE","tier":2,"organic":1}]
            """);
        // The callback is answered before Download returns, so the tests can check the result
        // straight after InitInstallType, without stepping frames.
        _countries.Download = (url, done) =>
        {
            _requested.Add(url);
            done(_answer);
        };
        GameSettings.Overrides[GameSettings.CountryListBaseUrl.Key] = "http://127.0.0.1:9/lists";
    }

    public void Dispose()
    {
        GameSettings.Overrides.Clear();
        _host.Dispose();
        // The host is closed first, so that it no longer uses the directory when it is deleted.
        Directory.Delete(_content, recursive: true);
    }

    [Fact]
    public void AFailedDownloadKeepsThePackagedListWithTheFirstEntryOfACode()
    {
        _countries.InitInstallType(() => _finished++);
        Assert.Equal(["http://127.0.0.1:9/lists/nation_organic.txt"], _requested);
        // The packaged list has four entries but three codes. DE comes twice and keeps the first
        // one, with organic 0 and not 1.
        Assert.Equal(["DE", "FR", "JP"], _countries.nationOrganic.Keys);
        Assert.Equal(0, _countries.nationOrganic["DE"].organic);
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void AShorterDownloadedListReplacesThePackagedOne()
    {
        // The first line is skipped as a description even though it looks like a header; the names
        // come from the second. DE is missing here and so disappears, as the lists are not merged.
        // FR comes twice and the first row wins again, with organic 0 and tier 1.
        _answer = "area\tcode\ttier\torganic\narea\tiso\ttier\torganic\nEurope\tFR\t1\t0\nAsia\tJP\t2\t1\nEurope\tFR\t1\t1";
        _countries.InitInstallType(() => _finished++);
        Assert.Equal(["FR", "JP"], _countries.nationOrganic.Keys);
        Assert.Equal((0, 1), (_countries.nationOrganic["FR"].organic, _countries.nationOrganic["FR"].tier));
        Assert.Equal(1, _finished);
    }

    [Theory]
    [InlineData("desc\narea\tiso\ttier\torganic\nEurope\tFR\tgold\t0", "nation_organic.txt")]   // a row of the wrong shape
    [InlineData("only one line", "")]                                                            // too few lines
    public void AnUnreadableDownloadedListEmptiesTheMapAndStillFinishes(string answer, string logged)
    {
        _answer = answer;
        using var log = new LogCapture();
        _countries.InitInstallType(() => _finished++);
        // A list that arrives but cannot be read does not bring the packaged one back, unlike a
        // download that fails.
        Assert.Empty(_countries.nationOrganic);
        Assert.Equal(1, _finished);
        Assert.True(log.Has(LogLevel.Error, logged));
    }

    [Fact]
    public void WithoutAConfiguredAddressNothingIsRequestedAndThePackagedListStays()
    {
        GameSettings.Overrides[GameSettings.CountryListBaseUrl.Key] = "";
        _countries.InitInstallType(() => _finished++);
        Assert.Empty(_requested);
        Assert.Equal(3, _countries.nationOrganic.Count);
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void ADownloadThatThrowsOrAnswersTwiceFinishesOnce()
    {
        // An exception from the download counts as a failure: the three packaged codes stay and
        // the callback still runs.
        _countries.Download = (_, _) => throw new InvalidOperationException("no client");
        _countries.InitInstallType(() => _finished++);
        Assert.Equal(3, _countries.nationOrganic.Count);

        _countries.Download = (_, done) =>
        {
            done("d\niso\torganic\nUS\t1");
            // The second answer is ignored. Had it counted as a failed download, _finished would
            // be 3 and not 2.
            done(null);
        };
        _countries.InitInstallType(() => _finished++);
        Assert.Equal(["US"], _countries.nationOrganic.Keys);
        Assert.Equal(2, _finished);
    }

    /// <summary>
    /// The three cases are a word where organic needs a number, an object in place of the array,
    /// and no file at all.
    /// </summary>
    [Theory]
    [InlineData("""[{"iso":"DE","organic":"zero"}]""")]
    [InlineData("""{"iso":"DE"}""")]
    [InlineData(null)]
    public void ABadOrMissingPackagedListIsLoggedAndTheDownloadStillRuns(string? json)
    {
        if (json == null)
        {
            File.Delete(Path.Combine(_content, "resources", "datas", "nation_organic.json"));
        }
        else
        {
            WritePackaged(json);
        }

        // The area and tier columns are left out, which the reader accepts.
        _answer = "d\niso\torganic\nUS\t1";
        using var log = new LogCapture();
        _countries.InitInstallType(() => _finished++);
        Assert.True(log.Has(LogLevel.Error, "datas/nation_organic"));
        Assert.Equal(["US"], _countries.nationOrganic.Keys);
        Assert.Equal(1, _finished);
    }

    private void WritePackaged(string json) => File.WriteAllText(Path.Combine(_content, "resources", "datas", "nation_organic.json"), json);
}
