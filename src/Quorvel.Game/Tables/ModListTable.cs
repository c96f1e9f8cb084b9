using Quorvel.Engine;
using Quorvel.Engine.Services;
using Quorvel.Game.Analytics;
using Quorvel.Game.Core;

namespace Quorvel.Game.Tables;

/// <summary>
/// The mod list of the main menu: "modMain", or "modMain_o" for organic installs from countries that
/// allow it. The choice is made once, when the list is created, and persisted under
/// "GetFirstInstall" and "isOrganicList".
/// </summary>
public sealed class ModListTable : QuorvelTableManager<ModListTableData, ModListTable>
{
    public const string MainList = "modMain";
    public const string OrganicList = "modMain_o";
    public const string FirstInstallKey = "GetFirstInstall";
    public const string OrganicListKey = "isOrganicList";

    private readonly List<ModListTableData> _modListTableDatas;
    private readonly List<ModListTableData> _modP1Datas;
    private string? _tableName;
    private string? _playerModTags;

    public ModListTable()
    {
        _modListTableDatas = new List<ModListTableData>(mItemArray);
        // A stable sort: among equal p1 the earliest row comes first.
        _modP1Datas = _modListTableDatas.Where(r => r.p1 != 0).OrderBy(r => r.p1).ToList();
    }

    /// <summary>Whether the device has a network; the engine's check unless replaced (tests).</summary>
    public static Func<bool> IsNetworkReachable
    {
        get => GameSession.Current.Get<NetworkProbe>().Value ?? (static () => GameEngine.Current.Device.IsNetworkAvailable);
        set => GameSession.Current.Get<NetworkProbe>().Value = value;
    }

    // The run's probe, when one was set (tests); else the device's.
    private sealed class NetworkProbe : IRunDefault
    {
        public Func<bool>? Value;

        public object ForNewRun() => new NetworkProbe { Value = Value };
    }

    public override string TableName() => _tableName ??= ChooseTableName();

    /// <summary>Every record in file order, with the featured record moved to the front.</summary>
    public List<ModListTableData> GetGameTableDatas()
    {
        var result = new List<ModListTableData>(_modListTableDatas);
        // The player's own mods follow the packaged list.
        if (PlayerMods.PlayerModLibrary.InstanceIfCreated is { } playerMods)
        {
            foreach (ModListTableData row in playerMods.Rows)
            {
                row.tags = _playerModTags ??= PlayerModTags();
                result.Add(row);
            }
        }

        if (_modP1Datas.Count == 0)
        {
            return result;
        }

        ModListTableData featured = _modP1Datas[0];
        if (!ReferenceEquals(result[0], featured))
        {
            result.Remove(featured);
            result.Insert(0, featured);
        }

        return result;
    }

    /// <summary>The catalogue row of a mod, packaged or one of the player's own; null when the install has no such mod.</summary>
    public ModListTableData? FindRecord(int modId) =>
        GetItem(modId) ?? PlayerMods.PlayerModLibrary.InstanceIfCreated?.Rows.FirstOrDefault(r => r.modID == modId);

    // A player mod shows under "My mods" and under every tag that all packaged mods share (such as
    // "All"), since those tags mean "every mod".
    private string PlayerModTags()
    {
        IEnumerable<string>? common = null;
        foreach (ModListTableData row in _modListTableDatas.Where(r => !r.IsPromotion))
        {
            string[] tags = (row.tags ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            common = common == null ? tags : common.Intersect(tags, StringComparer.Ordinal).ToList();
        }

        return string.Join(",", (common ?? []).Append(PlayerMods.PlayerModLibrary.TagId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Decides between the two mod lists. Offline: the main list, touching nothing. Online and
    /// before a first install was recorded: asks the platform side, reports the install facts and
    /// stores the decision.
    /// </summary>
    internal static string ChooseTableName()
    {
        if (!IsNetworkReachable())
        {
            return MainList;
        }

        SettingsStore store = GameEngine.Current.Settings;
        if (!store.HasKey(FirstInstallKey))
        {
            if (QuorvelGlobalFunc.GetFirstInstall())
            {
                store.SetInt(FirstInstallKey, 1);
                string ipCode = QuorvelGameData.CountryCode;
                GameLog.Warn("IP Code start :" + ipCode);
                if (string.IsNullOrEmpty(ipCode))
                {
                    string code = QuorvelGlobalFunc.GetCountryCode();
                    GameLog.Warn("Device ID start :" + code);
                    if (!string.IsNullOrEmpty(code))
                    {
                        AnalyticDataHelper.UserSet("user_country", code);
                        if (ExcludedCountry(code))
                        {
                            GameLog.Warn("Device Code end isNation = false:" + code);
                            store.SetInt(FirstInstallKey, 0);
                        }
                    }
                }
                else
                {
                    AnalyticDataHelper.UserSet("user_country", ipCode);
                    if (ExcludedCountry(ipCode))
                    {
                        GameLog.Warn("IP Code end isNation = false:" + ipCode);
                        store.SetInt(FirstInstallKey, 0);
                    }
                }
            }

            AnalyticDataHelper.UserSet("user_source", QuorvelGlobalFunc.getInstallReferrer());
            bool organic = QuorvelGlobalFunc.GetIsOrganic();
            AnalyticDataHelper.UserSet("isOrganic", organic ? 1 : 0);
            store.SetInt(OrganicListKey, store.GetInt(FirstInstallKey, 0) == 1 && organic ? 1 : 0);
        }

        return store.HasKey(OrganicListKey) && store.GetInt(OrganicListKey, 0) == 1 ? OrganicList : MainList;
    }

    // A country the list does not name counts as allowed.
    private static bool ExcludedCountry(string code) =>
        AndroidDataManager.Instance.nationOrganic.TryGetValue(code, out NationOrganic? entry) && entry.organic == 0;
}
