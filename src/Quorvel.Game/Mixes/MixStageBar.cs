using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Mixes;

/// <summary>
/// The stage's mix controls: the record button with its red mark and timer, the panel that names
/// and saves a finished recording, and the playback of a saved mix with its stop button. Leaving
/// the stage (home, Escape) while recording keeps the recording under its default name; Escape on
/// the save panel closes the panel and keeps the recording under the name typed.
/// </summary>
public sealed class MixStageBar : Component
{
    public Button? recordBtn;
    public Image? recordIcon;
    public SceneObject? recMark;
    public Text? recTime;
    public SceneObject? playBlocker;
    public SceneObject? playMark;
    public Button? playStopBtn;
    public SceneObject? savePanel;
    public TextField? nameField;
    public Button? saveBtn;
    public Button? discardBtn;

    private GameLayer? _stage;
    private MixRecorder? _recorder;
    private MixRecording? _unsaved;
    private MixPlayback? _playback;
    private long _shownSeconds = -1;

    /// <summary>The recorder while armed or recording.</summary>
    public MixRecorder? Recorder => _recorder;

    /// <summary>The playback of a saved mix while it runs.</summary>
    public MixPlayback? Playback => _playback;

    /// <summary>A finished recording waiting in the save panel.</summary>
    public MixRecording? Unsaved => _unsaved;

    protected override void OnCreate()
    {
        recordBtn?.OnClick.AddListener(OnRecordClick);
        playStopBtn?.OnClick.AddListener(StopPlayback);
        saveBtn?.OnClick.AddListener(OnSaveClick);
        discardBtn?.OnClick.AddListener(OnDiscardClick);
        if (nameField != null)
        {
            nameField.Submitted += _ => OnSaveClick();
        }

        // Escape on the save panel closes it rather than the stage behind it; the mix is kept, as
        // leaving the stage keeps it too.
        savePanel?.GetComponent<FocusScope>()?.OnCancel.AddListener(OnSaveClick);
    }

    protected override void OnDestroy()
    {
        recordBtn?.OnClick.RemoveListener(OnRecordClick);
        playStopBtn?.OnClick.RemoveListener(StopPlayback);
        saveBtn?.OnClick.RemoveListener(OnSaveClick);
        discardBtn?.OnClick.RemoveListener(OnDiscardClick);

        // The stage closes (home, Escape): a recording is not lost, it is kept under the name in the
        // save panel, or its default name.
        string? typed = _unsaved != null ? nameField?.Value : null;
        MixRecording? keep = _unsaved ?? _recorder?.Stop();
        _recorder?.Dispose();
        _recorder = null;
        if (keep != null)
        {
            Save(keep, typed ?? keep.Name);
        }
    }

    private GameLayer? Stage => _stage is { IsAlive: true } ? _stage : _stage = GameLayer.s_instance;

    protected override void OnUpdate()
    {
        if (Stage is not { } stage)
        {
            return;
        }

        if (MixPlayback.Pending is { } pending && _playback == null && stage.CurModId == pending.ModId && stage.GameItems.Count > 0)
        {
            MixPlayback.Pending = null;
            StartPlayback(pending);
        }

        _playback?.Update();
        if (_playback is { IsFinished: true })
        {
            EndPlayback();
        }

        _recorder?.Update();
        ShowRecording();
    }

    /// <summary>Record: arms a recording (it begins on the next loop boundary), or stops the one running.</summary>
    public void OnRecordClick()
    {
        if (Stage is not { } stage || _playback != null || _unsaved != null)
        {
            return;
        }

        if (_recorder != null)
        {
            _recorder.Stop(); // its Stopped event opens the save panel
            return;
        }

        MixModInfo? mod = TableMixLibrary.Instance.FindMod(stage.CurModId);
        if (mod == null)
        {
            return;
        }

        _recorder = new MixRecorder(stage, mod, MixService.ContentVersion, DateTimeOffset.Now);
        _recorder.Stopped += OnRecorderStopped;
        Analytics.AnalyticDataHelper.Track("mix_record", new Dictionary<string, object> { ["mod_id"] = stage.CurModId });
    }

    private void OnRecorderStopped(MixRecording? mix)
    {
        _recorder?.Dispose();
        _recorder = null;
        ShowRecording();
        if (mix == null || mix.LengthSamples == 0)
        {
            return;
        }

        _unsaved = mix;
        if (nameField != null)
        {
            nameField.Value = mix.Name;
            nameField.Focus();
        }

        savePanel?.SetActive(true);
    }

    public void OnSaveClick()
    {
        if (_unsaved is not { } mix)
        {
            return;
        }

        _unsaved = null;
        savePanel?.SetActive(false);
        Save(mix, nameField?.Value ?? mix.Name);
    }

    public void OnDiscardClick()
    {
        _unsaved = null;
        nameField?.Blur();
        savePanel?.SetActive(false);
    }

    private static void Save(MixRecording mix, string name)
    {
        mix.Name = MixStore.CleanName(name, mix.Name);
        try
        {
            MixService.Store.Add(mix);
            MixService.Track("mix_save", mix);
            TipWindow.Instance.QuorvelShow(LanguagesTable.Instance.QuorvelName("mix_saved"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Error($"The mix \"{mix.Name}\" could not be saved: {e.Message}");
            TipWindow.Instance.QuorvelShow(string.Format(LanguagesTable.Instance.QuorvelName("mix_export_failed"), e.Message));
        }
    }

    private void StartPlayback(MixRecording mix)
    {
        _playback = new MixPlayback(Stage!, mix);
        playBlocker?.SetActive(true);
        playMark?.SetActive(true);
        recordBtn?.SceneObject.SetActive(false);
        _playback.Start();
        MixService.Track("mix_play", mix);
    }

    public void StopPlayback() => _playback?.Stop();

    private void EndPlayback()
    {
        _playback = null;
        playBlocker?.SetActive(false);
        playMark?.SetActive(false);
        recordBtn?.SceneObject.SetActive(true);
    }

    // The red mark and the time recorded, "m:ss"; before the first boundary it blinks.
    private void ShowRecording()
    {
        bool on = _recorder != null;
        if (recMark != null && recMark.ActiveSelf != on)
        {
            recMark.SetActive(on);
            // While recording the button is a stop button.
            Quorvel.Game.Assets.AddressableUtil.Instance.LoadSprite(GameLayer.UiAtlas, on ? "qv_btn_stop" : "qv_btn_record", (sprite, _) =>
            {
                if (recordIcon is { IsAlive: true } && sprite != null)
                {
                    recordIcon.Sprite = sprite;
                }
            });
        }

        if (!on || recTime == null)
        {
            _shownSeconds = -1;
            return;
        }

        long seconds = _recorder!.RecordedSamples / MixRecording.SampleRate;
        if (_recorder.State == MixRecorderState.Armed)
        {
            seconds = -1 - (long)(Engine.Time.UnscaledTime * 2) % 2;
        }

        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            recTime.Content = seconds >= 0
                ? string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}")
                : seconds == -1 ? "-:--" : string.Empty;
        }
    }
}
