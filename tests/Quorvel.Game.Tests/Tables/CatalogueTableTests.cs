/*
 * Checks how the catalogue tables turn tab-separated text into rows and lookups, and how the mod
 * list chooses between the tables modMain and modMain_o. The first class puts in-memory texts
 * behind the static QuorvelTableParser.TextSource and switches the network off, so that a new
 * ModListTable reads modMain. The second mostly switches it on and feeds ChooseTableName from a
 * fake activity, a country map and the settings store, then reads the stored values and the
 * analytics file. Both change static state in the constructor and undo it in Dispose, which xUnit
 * runs around each test case.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Analytics;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Tables;

public sealed class CatalogueTableTests : IDisposable
{
    /// <summary>
    /// Rows in the tests must keep this column order. A row may stop early, but a value for p1, the
    /// last column, needs the tabs of the empty cells before it.
    /// </summary>
    private const string ModHeader = "SortID\tmodID\tmodName\tmodCover\tunlockType\tloopTime\tlockSlot\tmod2ID\tdefaultType\ttags\tp1";

    private readonly HeadlessHost _host = new();
    private readonly InMemoryTableTexts _texts = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source from before the
    /// swap.
    /// </summary>
    private readonly ITableTextSource? _previousSource = QuorvelTableParser.TextSource;
    private readonly Func<bool> _previousNetwork = ModListTable.IsNetworkReachable;

    public CatalogueTableTests()
    {
        QuorvelTableParser.TextSource = _texts;
        // With the network off the choice falls on modMain, the name under which the tests below
        // register their list.
        ModListTable.IsNetworkReachable = () => false;
    }

    public void Dispose()
    {
        QuorvelTableParser.TextSource = _previousSource;
        ModListTable.IsNetworkReachable = _previousNetwork;
        AppInfo.ResetVersion();
        _host.Dispose();
    }

    [Fact]
    public void ModListIndexesByKeyLaterDuplicatesWinAndKeyZeroIsListedButNotIndexed()
    {
        // Rows 1 and 3 share modID 7, so GetItem(7) gives the later one, Second, while the listing
        // keeps both. Row 2 stops after three cells and is still accepted; its modID 0 puts it in
        // the listing but out of the index.
        _texts.Add("modMain", ModHeader + "\n1\t7\tFirst\tc1\t0\t4.8\t\t8\t1\t1,2\t0\n2\t0\tZero\n3\t7\tSecond\tc2\t0\t9.6\t\t0\t0\t2\t0");
        var list = new ModListTable();
        Assert.Equal("modMain", list.TableName());
        Assert.Equal("Second", list.GetItem(7)!.modName);
        Assert.Null(list.GetItem(0));
        Assert.False(list.ContainsItem(0));
        Assert.Equal(["First", "Zero", "Second"], list.GetGameTableDatas().Select(r => r.modName));

        // The row that lost its index entry still holds its own values. The tags cell stays one
        // string, since only tabs separate cells.
        ModListTableData first = list.GetAllItem()[0];
        Assert.Equal((4.8f, 8, 1, "1,2"), (first.loopTime, first.mod2ID, first.defaultType, first.tags));
    }

    /// <summary>
    /// A p1 of 0 means not featured. With 5, 3, 3, 0 the lowest other value is 3, held by B and C;
    /// the earlier one, B, moves to the front and the rest keep their order, giving BACD. With 1,
    /// 2, 0 the winner A is in front already.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 3, 3, 0 }, "BACD")]
    [InlineData(new[] { 0, 0, 0 }, "ABC")]
    [InlineData(new[] { 1, 2, 0 }, "ABC")]
    [InlineData(new[] { 0, 4, 2 }, "CAB")]
    [InlineData(new[] { 2, 0, 2 }, "ABC")]
    public void TheFeaturedModWithTheLowestP1IsListedFirst(int[] p1, string expected)
    {
        var lines = p1.Select((p, i) => $"{i}\t{i + 1}\t{(char)('A' + i)}\t\t\t\t\t\t\t\t{p}");
        _texts.Add("modMain", ModHeader + "\n" + string.Join("\n", lines));
        var list = new ModListTable();
        Assert.Equal(expected, string.Concat(list.GetGameTableDatas().Select(r => r.modName)));
        // Two calls return different list objects, so reordering one result leaves the other as it
        // was.
        Assert.NotSame(list.GetGameTableDatas(), list.GetGameTableDatas());
    }

    /// <summary>
    /// The second text has "fast" in the loopTime column, which is no number. That one cell costs
    /// the whole list, not just its row, and the lookup of modID 2 finds nothing.
    /// </summary>
    [Theory]
    [InlineData(null, "Table paser err: modMain is null.")]
    [InlineData(ModHeader + "\n1\t2\tA\t\t\tfast", "modMain")]
    public void AMissingOrBadModListLeavesAnEmptyList(string? text, string logged)
    {
        if (text != null)
        {
            _texts.Add("modMain", text);
        }

        // Listening starts before the table is made, because the constructor may already load it
        // and log the error.
        using var log = new LogCapture();
        var list = new ModListTable();
        Assert.Empty(list.GetGameTableDatas());
        Assert.Equal(0, list.GetAllCount());
        Assert.Null(list.GetItem(2));
        Assert.True(log.Has(LogLevel.Error, logged));
    }

    [Fact]
    public void ModTableRefillsTheSameMapForEachMod()
    {
        _texts.Add("modTable_1", "index\tmodName\n1\tone");
        // Key 2 comes twice: the later row replaces the value but keeps the first one's place, so
        // bass2 is listed before beat.
        _texts.Add("modTable_12", "index\tmodName\tstateMod\n2\tbass\t0\n1\tbeat\t0\n2\tbass2\t1");
        _texts.Add("modTable_15", "index\tmodName\n5\tvox");
        var sounds = new ModTable();
        Assert.Equal("modTable_1", sounds.TableName());
        Assert.Equal("one", sounds.GetItem(1)!.modName);

        Dictionary<int, ModTableData> first = sounds.GetModTableDatas(12);
        Assert.Equal([(2, "bass2"), (1, "beat")], first.Select(p => (p.Key, p.Value.modName)));

        Dictionary<int, ModTableData> second = sounds.GetModTableDatas(15);
        // Both calls return one dictionary, so loading 15 also changes what the caller got for 12.
        // That is why the contents for 12 are checked before this second load.
        Assert.Same(first, second);
        Assert.Equal([5], first.Keys);
        Assert.Equal("modTable_15", sounds.TableName());

        using var log = new LogCapture();
        sounds.Reload("modTable_99");
        Assert.True(log.Has(LogLevel.Error, "Table paser err: SongData_modTable_99 is null."));
    }

    [Fact]
    public void TagsKeepFileOrderWithDuplicatesReplacedInPlaceAndTagZeroInTheMap()
    {
        // Tag 2 comes twice and keeps its first position with the later text. Tag 0 is reached
        // through GetTagData, whereas GetItem treats 0 as not found.
        _texts.Add("tagTable", "tagid\ttags\n2\ttag_new\n0\ttag_all\n1\ttag_hot\n2\ttag_fresh");
        var tags = new TagTable();
        Assert.Equal([(2, "tag_fresh"), (0, "tag_all"), (1, "tag_hot")], tags.GetTagTableDatas().Select(p => (p.Key, p.Value.tags)));
        Assert.Equal("tag_all", tags.GetTagData(0)!.tags);
        Assert.Null(tags.GetItem(0));
        Assert.Null(tags.GetTagData(9));
    }

    /// <summary>
    /// Versions are compared as whole strings, so 1.0 does not match 1.0.4 or 1.0.5. Two rows carry
    /// 1.0.5 and the later one, "five again", is returned; a version without a row gives null.
    /// </summary>
    [Theory]
    [InlineData("1.0.5", "five again")]
    [InlineData("1.0.4", "four")]
    [InlineData("1.0.6", null)]
    [InlineData("1.0", null)]
    public void PromotionIsChosenByTheExactRunningVersion(string version, string? title)
    {
        _texts.Add("xpromotion", "Id\tVersion\tTitle\tContent\n1\t1.0.4\tfour\tline\\nbreak\n2\t1.0.5\tfive\n3\t\tnone\n4\t1.0.5\tfive again");
        AppInfo.Version = version;
        Assert.Equal(title, new AdTable().GetAdData()?.Title);
    }
}

public sealed class ModListChoiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeActivity _activity = new();
    private readonly Func<bool> _previousNetwork = ModListTable.IsNetworkReachable;

    public ModListChoiceTests()
    {
        QuorvelGlobalFunc.CurrentActivity = _activity;
        AndroidDataManager.Instance.nationOrganic.Clear();
        // Only these three codes are known. In the cases below an organic first install gets
        // modMain for a code with organic 0 and modMain_o for a code with 1 or one that is not
        // listed, such as BR.
        foreach (var (iso, organic) in new[] { ("DE", 0), ("FR", 0), ("US", 1) })
        {
            AndroidDataManager.Instance.nationOrganic[iso] = new NationOrganic { iso = iso, organic = organic };
        }
    }

    public void Dispose()
    {
        ModListTable.IsNetworkReachable = _previousNetwork;
        QuorvelGlobalFunc.ResetActivity();
        AndroidDataManager.Instance.nationOrganic.Clear();
        AnalyticDataHelper.Shutdown();
        _host.Dispose();
    }

    /// <summary>
    /// The code is matched with its case, so "de" counts as unlisted although DE is in the map. The
    /// locale's region is used when the ip code is empty: fr-FR gives FR. A null stands for a key
    /// that must not be stored, or an event property that must not be sent.
    /// </summary>
    public static TheoryData<string, string, int?, int?, string?> Cases => new()
    {
        // situation ("first install, organic?, ip code, locale"), expected list, stored GetFirstInstall, stored isOrganicList, user_country
        { "first organic ip=DE", "modMain", 0, 0, "DE" },
        { "first organic ip=BR", "modMain_o", 1, 1, "BR" },
        { "first organic ip=US", "modMain_o", 1, 1, "US" },
        { "first organic ip=de", "modMain_o", 1, 1, "de" },
        { "first organic ip= locale=fr-FR", "modMain", 0, 0, "FR" },
        { "first organic ip= locale=pt-BR", "modMain_o", 1, 1, "BR" },
        { "first notorganic ip=US", "modMain", 1, 0, "US" },
        { "later organic ip=US", "modMain", null, 0, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlineStartsDecideFromInstallFactsAndCountry(string situation, string expected, int? firstInstall, int? organicList, string? country)
    {
        // "first organic ip= locale=fr-FR" splits into four parts, the third leaving an empty
        // country code. Only such cases with a fourth part replace the device and its locale.
        string[] parts = situation.Split(' ');
        _activity.FirstInstall = parts[0] == "first";
        _activity.Organic = parts[1] == "organic";
        QuorvelGameData.CountryCode = parts[2]["ip=".Length..];
        if (parts.Length > 3)
        {
            _host.Engine.Device = new Quorvel.Engine.Services.DeviceInfo(_host.Engine.Options.DataDirectory, parts[3]["locale=".Length..]);
        }

        ModListTable.IsNetworkReachable = () => true;
        Assert.Equal(expected, ModListTable.ChooseTableName());

        var store = _host.Engine.Settings;
        // HasKey tells a stored 0 from a key that was never written, which GetInt alone may not
        // do.
        Assert.Equal(firstInstall, store.HasKey("GetFirstInstall") ? store.GetInt("GetFirstInstall") : null);
        Assert.Equal(organicList, store.HasKey("isOrganicList") ? store.GetInt("isOrganicList") : null);
        string events = ReadEvents();
        Assert.Equal(country != null, events.Contains("\"user_country\"", StringComparison.Ordinal));
        if (country != null)
        {
            Assert.Contains($"\"user_country\":\"{country}\"", events);
        }

        // The event carries the activity's own answer, not the decision: for DE it says 1 while
        // the stored isOrganicList is 0.
        Assert.Contains($"\"isOrganic\":{(_activity.Organic ? 1 : 0)}", events);
    }

    [Fact]
    public void WithoutNetworkTheMainListIsUsedAndNothingIsAskedOrStored()
    {
        var store = _host.Engine.Settings;
        // A stored 1 would lead to modMain_o online, as the next test shows; offline it is passed
        // over.
        store.SetInt("isOrganicList", 1);
        ModListTable.IsNetworkReachable = () => false;
        Assert.Equal("modMain", ModListTable.ChooseTableName());
        Assert.Equal(0, _activity.Calls);
        Assert.False(store.HasKey("GetFirstInstall"));
    }

    [Fact]
    public void AStoredDecisionIsKeptWithoutAskingAgain()
    {
        var store = _host.Engine.Settings;
        // Both keys are set, as after an earlier organic first install, so the choice needs no
        // call to the activity.
        store.SetInt("GetFirstInstall", 1);
        store.SetInt("isOrganicList", 1);
        ModListTable.IsNetworkReachable = () => true;
        Assert.Equal("modMain_o", ModListTable.ChooseTableName());
        Assert.Equal(0, _activity.Calls);
    }

    private string ReadEvents()
    {
        string path = AnalyticDataHelper.Service.EventsPath;
        if (!File.Exists(path))
        {
            return string.Empty;
        }

        // The sharing flags let the file be opened while the analytics service still holds it open
        // for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private sealed class FakeActivity : IAppActivity
    {
        public bool FirstInstall;
        public bool Organic;
        public int Calls;

        public T Call<T>(string method)
        {
            // Counted before the method name is looked at, so a call that ends in the exception
            // below counts too.
            Calls++;
            object result = method switch
            {
                "checkIsFirstInstall" => FirstInstall,
                "getIsOrganic" => Organic,
                "getInstallReferrer" => "utm_source=test",
                _ => throw new InvalidOperationException(method),
            };
            // Unboxing needs the exact type: the first two methods must be called with bool and
            // the referrer with string, or the cast throws.
            return (T)result;
        }
    }
}
