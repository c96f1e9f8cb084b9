using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Ads;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>
/// Shown between a card press and the stage: makes the mod's asset set ready behind a bar that
/// runs for seven seconds, then opens the stage, or tells the player there is no network and goes
/// back to the menu. A mod whose packaged files are damaged is told at once: waiting out the bar
/// would not mend it.
/// </summary>
public sealed class GameLoadLayer : LayerBase
{
    /// <summary>Height of the bar's filled part, in canvas units.</summary>
    public const float BarHeight = LoadingBar.BarHeight;

    public static GameLoadLayer? s_instance { get => GameSession.Current.Get<RunSlot<GameLoadLayer>>().Value; set => GameSession.Current.Get<RunSlot<GameLoadLayer>>().Value = value; }

    public RectTransform? progressBg;
    public RectTransform? progress_front;
    public Text? text_progress;

    private ModListTableData? _data;
    private bool _isUpdate;
    private float _curProgress;
    private bool _isSucceed;
    private bool _isDamaged;
    private readonly float _totalTime = 7f;
    private LoadingBar? _bar;
    private long _pressedAt;

    /// <summary>Shown progress, 0 to 100.</summary>
    public float CurProgress => _curProgress;

    public bool IsUpdating => _isUpdate;

    public bool IsSucceed => _isSucceed;

    public ModListTableData? Data => _data;

    /// <summary>
    /// Starts loading the entry's assets (called by the menu right after opening this screen);
    /// <paramref name="pressedAt"/> is the <see cref="Stopwatch"/> time of the press that asked for
    /// it, for the log line that tells when the stage takes input (0: this call).
    /// </summary>
    public void QuorvelInit(ModListTableData data, long pressedAt = 0)
    {
        _pressedAt = pressedAt != 0 ? pressedAt : Stopwatch.GetTimestamp();
        _data = data;
        _curProgress = 0;
        _isUpdate = true;
        Preload(data);
        // The stage's own template loads beside the mod's set, not after it.
        LayerManager.Prefetch(QuorvelConsts.Layer.GameLayer);
    }

    protected override void OnCreate()
    {
        s_instance = this;
        // Until the stage takes input, each step of the preparation is taken up as it finishes.
        Engine.Time.FrameOnResults = true;
        // One finger at a time from here on: the stage's drags are not made for several at once.
        Engine.Input.MultiTouchEnabled = false;
    }

    protected override void OnStart() => AdManager.Instance.ShowBanner();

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
        if (!_isUpdate)
        {
            return;
        }

        if (_isDamaged)
        {
            _isUpdate = false;
            TellFailure();
            return;
        }

        if (_curProgress >= 100)
        {
            _curProgress = 100;
            _isUpdate = false;
        }
        else
        {
            _curProgress = LoadingBar.Advance(_curProgress, Engine.Time.DeltaTime, _totalTime);
        }

        (_bar ??= new LoadingBar(progress_front, progressBg, text_progress)).Show(_curProgress);

        if (_curProgress >= 100)
        {
            // Reached in this frame: the bar stops here, so this runs once.
            _isUpdate = false;
            if (_isSucceed)
            {
                EnterGame();
            }
            else
            {
                TellFailure();
            }
        }
    }

    private void TellFailure()
    {
        // A damaged file is no network trouble: trying again would not help, so say what is wrong.
        string? damaged = GameResourceManager.Instance.DamagedFile;
        if (damaged != null)
        {
            GameLog.Error("Mod " + _data?.modID + " cannot be played: " + damaged);
        }

        TipWindow.Instance.QuorvelShow(LanguagesTable.Instance.QuorvelName(damaged != null ? "mod_damaged" : "nonet"));
        BackToMain();
    }

    private async void Preload(ModListTableData data)
    {
        try
        {
            bool ok = await GameResourceManager.Instance.InitData(data, null);
            // A success after the time limit changes nothing: the player is back on the menu.
            if (ok && _isUpdate && IsAlive)
            {
                _isSucceed = true;
                _curProgress = 100;
            }
            else if (!ok && _isUpdate && IsAlive && GameResourceManager.Instance.DamagedFile != null)
            {
                // Known for sure from the file read; a network failure instead keeps the bar,
                // which gives a slow server its full time.
                _isDamaged = true;
            }
        }
        catch (Exception e)
        {
            GameLog.Error("Preparing mod " + data.modID + " failed: " + e);
        }
    }

    private async void EnterGame()
    {
        try
        {
            GameLayer? stage = await LayerManager.ShowLayer<GameLayer>(QuorvelConsts.Layer.GameLayer);
            LayerManager.HideLayer(QuorvelConsts.Layer.MainLayer);
            if (stage == null)
            {
                GameLog.Error("The stage did not open; back to the menu.");
                BackToMain();
                return;
            }

            stage.Init(_data!);
            // The preparation's garbage goes now, before play starts, so the stage does not sit at
            // the loading peak.
            MemoryCompaction.Compact();
            Log.Info($"The stage of mod {_data!.modID} takes input, {Stopwatch.GetElapsedTime(_pressedAt).TotalMilliseconds:F0} ms after the card was pressed.");
        }
        catch (Exception e)
        {
            GameLog.Error("Opening the stage failed: " + e);
        }

        if (IsAlive)
        {
            Close();
        }
    }

    private void BackToMain()
    {
        if (s_instance == null || !IsAlive)
        {
            return;
        }

        Close();
        LayerManager.curLastLayer = QuorvelConsts.Layer.GameLoadLayer;
        _ = LayerManager.ShowLayer(QuorvelConsts.Layer.MainLayer);
    }
}
