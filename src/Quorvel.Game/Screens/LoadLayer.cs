using System.Diagnostics;
using System.Globalization;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>
/// The start-up screen. It makes the configuration, the packaged-asset catalogue and the player's
/// country ready, shows a bar, and opens the main menu once three successes are counted
/// (configuration, catalogue, promotion step) and the bar is full.
/// </summary>
public sealed class LoadLayer : LayerBase
{
    /// <summary>Height of the bar's filled part, in canvas units.</summary>
    public const float BarHeight = LoadingBar.BarHeight;

    public static LoadLayer? s_instance { get => GameSession.Current.Get<RunSlot<LoadLayer>>().Value; set => GameSession.Current.Get<RunSlot<LoadLayer>>().Value = value; }

    public RectTransform? progress_front;
    public RectTransform? progress_bg;
    public Text? text_progress;

    public float curProgress;
    public bool isUpdate = true;

    private float _totalTime = 12f;
    private LoadingBar? _bar;
    private int _totalSucceed = 3;
    private int _curSucceed;
    private bool mConfigInitSucceed;
    private bool mResInitSucceed;
    private bool _promotionHandled;

    /// <summary>Successes counted so far (configuration, catalogue, promotion step).</summary>
    public int SucceedCount => _curSucceed;

    /// <summary>Set when the packaged content itself cannot be used; the screen then shows why and stops.</summary>
    public string? FatalError { get; private set; }

    public void CheckSucceed()
    {
        _curSucceed++;
        if (_curSucceed >= _totalSucceed)
        {
            curProgress = 100;
        }
    }

    protected override void OnCreate()
    {
        s_instance = this;
        RunCountryJob();
        RunCatalogJob();
        RunConfigJob();
    }

    protected override void OnStart() => Engine.Time.TargetFrameRate = 60;

    protected override void OnDestroy()
    {
        Engine.Time.FrameOnResults = false;
        StopAllRoutines();
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    protected override void OnUpdate()
    {
        if (!isUpdate)
        {
            return;
        }

        if (curProgress < 100)
        {
            curProgress = MathF.Min(100, LoadingBar.Advance(curProgress, Engine.Time.DeltaTime, _totalTime));
        }
        else
        {
            curProgress = 100;
        }

        (_bar ??= new LoadingBar(progress_front, progress_bg, text_progress)).Show(curProgress);

        if (curProgress >= 100 && _curSucceed == _totalSucceed)
        {
            isUpdate = false;
            EnterMainMenu();
        }
    }

    private async void EnterMainMenu()
    {
        try
        {
            // The player's own mods join the list before the menu first shows it; a refused one
            // never holds up the start.
            await PlayerMods.PlayerModLibrary.Instance.LoadAllAsync();
        }
        catch (Exception e)
        {
            GameLog.Error("Loading the player's mods failed: " + e);
        }

        try
        {
            await LayerManager.ShowLayer(QuorvelConsts.Layer.MainLayer);
            if (!LayerManager.normalLayers.TryGetValue(QuorvelConsts.Layer.MainLayer, out LayerBase? menu) || !menu.IsAlive)
            {
                // Without its template the menu cannot exist; the player sees why instead of an empty window.
                string address = string.Format(CultureInfo.InvariantCulture, LayerManager.LayerAddressFormat, QuorvelConsts.Layer.MainLayer);
                string why = AddressableUtil.Instance.PrefabErrorOf(address) ?? $"\"{address}{AddressableUtil.PrefabExtension}\" could not be loaded.";
                string told = LanguagesTable.Instance.QuorvelNameOr("menu_damaged", "The main menu's files are missing or damaged. Please reinstall Quorvel.");
                GameStartup.ShowFatalText(told + "\n\n" + why);
                SceneObject.Destroy(SceneObject);
                return;
            }

            Log.Info($"Main menu is up, {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started.");
        }
        catch (Exception e)
        {
            GameLog.Error("Opening the main menu failed: " + e);
        }

        SceneObject.Destroy(SceneObject);
    }

    // The three jobs run side by side; each awaits its service, and the bar shows the time meanwhile.
    private async void RunConfigJob()
    {
        ConfigurationResult tables;
        try
        {
            tables = await ConfigurationService.LoadAsync();
        }
        catch (Exception e)
        {
            GameLog.Error("The configuration job failed: " + e);
            return;
        }

        if (!tables.Playable)
        {
            // With no mod list there is nothing to play; an empty menu would only hide why.
            isUpdate = false;
            // In the player's language when the language table is among what survived.
            LanguagesTable.Instance.QuorvelInitLanguage();
            GameStartup.ShowFatalText(LanguagesTable.Instance.QuorvelNameOr("tables_damaged", "The game's tables are missing or damaged ({0}). Please reinstall Quorvel.", tables.Unplayable));
            SceneObject.SetActive(false);
            return;
        }

        mConfigInitSucceed = true;
        CheckPromotion();
        ConfigurationService.PutInUse();
        CheckSucceed();
    }

    private async void RunCatalogJob()
    {
        CatalogResult catalog = await CatalogService.MakeReadyAsync(Engine.Assets);
        if (catalog.Ready)
        {
            CatalogReady();
            return;
        }

        // A broken installation: say so on the screen instead of waiting at 100 without a word.
        FatalError = catalog.Broken;
        isUpdate = false;
        if (text_progress != null)
        {
            string localized = LanguagesTable.HasInstance ? LanguagesTable.Instance.QuorvelName("content_broken") : "content broken";
            text_progress.Content = localized is "content broken" or "content_broken" ? "The game's content is missing or damaged. Please reinstall Quorvel." : localized;
        }
    }

    // The country is wanted for the catalogue's choice and analytics, but nothing waits for it.
    private static async void RunCountryJob() => await GeolocationService.LoadCountryAsync();

    private void CatalogReady()
    {
        // The menu's template and pictures load while the tables are still being read.
        LayerManager.Prefetch(QuorvelConsts.Layer.MainLayer);
        CheckSucceed();
        mResInitSucceed = true;
        CheckPromotion();
    }

    private void CheckPromotion()
    {
        if (!mConfigInitSucceed || !mResInitSucceed || _promotionHandled)
        {
            return;
        }

        _promotionHandled = true;
        // A promotion whose address leads nowhere is not shown: its download button would do nothing.
        if (AdTable.Instance.GetAdData() is { } promotion && QuorvelGlobalFunc.ResolveLink(promotion.AdUrl) != null)
        {
            ShowPromotion();
        }
        else
        {
            CheckSucceed();
        }
    }

    private void ShowBar(bool shown)
    {
        if (SceneObject.IsAlive)
        {
            progress_bg?.SceneObject.SetActive(shown);
        }
    }

    // The dialog's answer is the third success: the menu opens only after the player dealt with it.
    private async void ShowPromotion()
    {
        try
        {
            AdLayer? dialog = await LayerManager.ShowLayer<AdLayer>(QuorvelConsts.Layer.AdLayer);
            if (dialog != null)
            {
                // The dialog covers the bar but for the foot of its text, a grey speck under the
                // dialog's edge: the bar steps away while the player answers.
                ShowBar(false);
                dialog.Answered += () =>
                {
                    ShowBar(true);
                    CheckSucceed();
                };
                return;
            }

            GameLog.Error("The promotion dialog could not be opened; the start goes on without it.");
        }
        catch (Exception e)
        {
            GameLog.Error("Opening the promotion dialog failed; the start goes on without it: " + e);
        }

        // A dialog that cannot show cannot be answered: without this the start would wait at 100 for good.
        CheckSucceed();
    }
}
