using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Mixes;

/// <summary>
/// "My mixes": every saved mix, newest first, to play on the stage, rename, export or delete; damaged
/// files are listed with the reason. An export renders on a worker thread with a progress bar and
/// Cancel, into the music folder, and then says where with a button that opens the folder.
/// </summary>
public sealed class MixesLayer : LayerBase
{
    public Button? backBtn;
    public Transform? listRoot;
    public ObjectTemplate? itemPref;
    public SceneObject? emptyTxt;
    public SceneObject? renamePanel;
    public TextField? renameField;
    public Button? renameOkBtn;
    public Button? renameCancelBtn;
    public SceneObject? confirmPanel;
    public Text? confirmTxt;
    public Button? confirmYesBtn;
    public Button? confirmNoBtn;
    public SceneObject? exportPanel;
    public Text? exportTitle;
    public Button? exportCloseBtn;
    public SceneObject? formatRoot;
    public Button? wav16Btn;
    public Button? wav24Btn;
    public Button? oggBtn;
    public SceneObject? progressRoot;
    public Image? progressFill;
    public Text? progressTxt;
    public Button? cancelBtn;
    public SceneObject? doneRoot;
    public Text? doneTxt;
    public Button? openFolderBtn;

    private static MixesLayer? s_open { get => GameSession.Current.Get<RunSlot<MixesLayer>>().Value; set => GameSession.Current.Get<RunSlot<MixesLayer>>().Value = value; }

    private readonly List<MixItem> _items = new();
    private MixEntry? _target;
    private Export? _export;
    private string? _exportedFolder;

    /// <summary>Whether the screen is open.</summary>
    public static bool IsOpen => s_open is { IsAlive: true };

    /// <summary>Opens a folder in the system's file manager; tests put their own.</summary>
    public static Func<string, bool> OpenFolder { get; set; } = FolderOpener.Open;

    /// <summary>The rows, in order.</summary>
    public IReadOnlyList<MixItem> Items => _items;

    /// <summary>The running export, if any (tests wait on it).</summary>
    public Task? ExportTask => _export?.Task;

    /// <summary>The file the last export wrote.</summary>
    public string? LastExport { get; private set; }

    protected override void OnCreate()
    {
        s_open = this;
        backBtn?.OnClick.AddListener(GoBack);
        renameOkBtn?.OnClick.AddListener(ConfirmRename);
        renameCancelBtn?.OnClick.AddListener(ClosePanels);
        confirmYesBtn?.OnClick.AddListener(ConfirmDelete);
        confirmNoBtn?.OnClick.AddListener(ClosePanels);
        exportCloseBtn?.OnClick.AddListener(CloseExport);
        wav16Btn?.OnClick.AddListener(() => StartExport(MixAudioFormat.Wav16));
        wav24Btn?.OnClick.AddListener(() => StartExport(MixAudioFormat.Wav24));
        oggBtn?.OnClick.AddListener(() => StartExport(MixAudioFormat.Ogg));
        cancelBtn?.OnClick.AddListener(() => _export?.Cancel.Cancel());
        openFolderBtn?.OnClick.AddListener(() =>
        {
            // Without a file manager to answer, the press would do nothing at all: the panel says
            // so and keeps the path in view.
            if (_exportedFolder != null && !OpenFolder(_exportedFolder))
            {
                ShowDone((doneTxt?.Content ?? string.Empty) + "\n" + LanguagesTable.Instance.QuorvelName("mix_folder_failed"), canOpen: false);
            }
        });
        if (renameField != null)
        {
            renameField.Submitted += _ => ConfirmRename();
        }

        HoldTheFocus();
        MirrorForRightToLeft();
        Refresh();
    }

    // The screen lies over the main menu, which stays up beneath it: the keyboard's focus keeps to
    // this screen, and to an open dialog within it, so Tab and Enter never reach a control that
    // cannot be seen. The back key stays this screen's own (OnUpdate), so the scopes only hold.
    private void HoldTheFocus()
    {
        foreach (SceneObject? o in new[] { SceneObject, renamePanel, confirmPanel, exportPanel })
        {
            if (o != null && o.GetComponent<FocusScope>() == null)
            {
                o.AddComponent<FocusScope>().CancelOnOutsidePress = false;
            }
        }
    }

    // Arabic: the home button and title swap sides, and so do each dialog's buttons. Each row
    // mirrors itself as it is bound (MixItem), so nothing here touches the list.
    private void MirrorForRightToLeft()
    {
        if (backBtn?.Transform.Parent is { } top)
        {
            RightToLeftLayout.ApplyToPanel(top.SceneObject, top);
        }

        foreach (SceneObject? dialog in new[] { renamePanel, confirmPanel, exportPanel })
        {
            if (dialog?.Find("Panel") is { } panel)
            {
                RightToLeftLayout.ApplyToPanel(panel, panel.Transform, static row => row.SceneObject.Name == "Formats");
            }
        }
    }

    protected override void OnDestroy()
    {
        _export?.Cancel.Cancel();
        if (ReferenceEquals(s_open, this))
        {
            s_open = null;
        }
    }

    // A mix dropped while the list shows joins it at once.
    protected override void OnEnable() => MixService.Imported += Refresh;

    protected override void OnDisable() => MixService.Imported -= Refresh;

    /// <summary>Reads the mixes folder again and rebuilds the list.</summary>
    public void Refresh()
    {
        List<MixEntry> entries = MixService.Store.List();
        Transform root = listRoot ?? throw new InvalidOperationException("My mixes has no list in its template.");
        ObjectTemplate template = itemPref ?? throw new InvalidOperationException("My mixes has no row template.");
        while (_items.Count > entries.Count)
        {
            SceneObject.DestroyImmediate(_items[^1].SceneObject);
            _items.RemoveAt(_items.Count - 1);
        }

        while (_items.Count < entries.Count)
        {
            _items.Add(template.Instantiate(root).GetComponent<MixItem>()
                ?? throw new InvalidOperationException($"The row template \"{template.Address}\" has no MixItem."));
        }

        for (int i = 0; i < entries.Count; i++)
        {
            _items[i].Bind(this, entries[i]);
        }

        emptyTxt?.SetActive(entries.Count == 0);
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.BackPressed)
        {
            if (_export is { Task.IsCompleted: false })
            {
                _export.Cancel.Cancel();
            }
            else if (AnyPanelOpen)
            {
                ClosePanels();
            }
            else
            {
                GoBack();
            }

            return;
        }

        if (_export != null)
        {
            ShowExport();
        }
    }

    private bool AnyPanelOpen => renamePanel is { ActiveSelf: true } || confirmPanel is { ActiveSelf: true } || exportPanel is { ActiveSelf: true };

    public void GoBack()
    {
        _export?.Cancel.Cancel();
        Close();
    }

    /// <summary>Plays a mix on its mod's stage, after the mod loads as from its card.</summary>
    public async void Play(MixEntry entry)
    {
        if (entry.Mix is not { } mix)
        {
            return;
        }

        if (MixService.Refusal(mix) is string refusal)
        {
            TipWindow.Instance.QuorvelShow(refusal, TipWindow.LifeSeconds, translate: false);
            return;
        }

        ModListTableData record = ModListTable.Instance.FindRecord(mix.ModId)!;
        MixPlayback.Pending = mix;
        Close();
        try
        {
            GameLoadLayer? loading = await LayerManager.ShowLayer<GameLoadLayer>(QuorvelConsts.Layer.GameLoadLayer);
            loading?.QuorvelInit(record);
        }
        catch (Exception e)
        {
            MixPlayback.Pending = null;
            GameLog.Error($"Opening mod {mix.ModId} to play the mix \"{mix.Name}\" failed: {e}");
        }
    }

    public void AskRename(MixEntry entry)
    {
        _target = entry;
        if (renameField != null)
        {
            renameField.Value = entry.Mix?.Name ?? string.Empty;
            renameField.Focus();
        }

        renamePanel?.SetActive(true);
    }

    private void ConfirmRename()
    {
        if (_target is not { } entry || renameField == null)
        {
            return;
        }

        try
        {
            MixService.Store.Rename(entry.Path, renameField.Value);
        }
        catch (Exception e) when (e is MixFileException or IOException or UnauthorizedAccessException)
        {
            GameLog.Error($"Renaming the mix {entry.Path} failed: {e.Message}");
            TipWindow.Instance.QuorvelShow(string.Format(LanguagesTable.Instance.QuorvelName("mix_export_failed"), e.Message));
        }

        ClosePanels();
        Refresh();
    }

    public void AskDelete(MixEntry entry)
    {
        _target = entry;
        if (confirmTxt != null)
        {
            // The name alone fits a line of the question, so a long one never runs out of the panel.
            confirmTxt.Content = string.Format(LanguagesTable.Instance.QuorvelName("mix_delete_ask"), LineFit.End(confirmTxt, entry.Mix?.Name ?? entry.FileName));
        }

        confirmPanel?.SetActive(true);
    }

    private void ConfirmDelete()
    {
        if (_target is { } entry)
        {
            try
            {
                MixService.Store.Delete(entry.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameLog.Error($"Deleting the mix {entry.Path} failed: {e.Message}");
            }
        }

        ClosePanels();
        Refresh();
    }

    public void AskExport(MixEntry entry)
    {
        if (entry.Mix is not { } mix)
        {
            return;
        }

        if (MixService.Refusal(mix) is string refusal)
        {
            TipWindow.Instance.QuorvelShow(refusal, TipWindow.LifeSeconds, translate: false);
            return;
        }

        _target = entry;
        if (exportTitle != null)
        {
            exportTitle.Content = LineFit.End(exportTitle, mix.Name);
        }

        formatRoot?.SetActive(true);
        progressRoot?.SetActive(false);
        doneRoot?.SetActive(false);
        exportPanel?.SetActive(true);
    }

    /// <summary>Starts the export of the mix the panel shows, in that format.</summary>
    public async void StartExport(MixAudioFormat format)
    {
        if (_target?.Mix is not { } mix || _export is { Task.IsCompleted: false })
        {
            return;
        }

        formatRoot?.SetActive(false);
        progressRoot?.SetActive(true);
        doneRoot?.SetActive(false);
        var export = new Export();
        _export = export;
        string folder = MusicFolder.ExportFolder();
        string path = MusicFolder.FreeFileName(folder, mix.Name, format == MixAudioFormat.Ogg ? ".ogg" : ".wav");
        try
        {
            MixClips clips = await MixClips.LoadAsync(mix);
            try
            {
                export.Task = Task.Run(() => MixExporter.Export(mix, clips.Get, path, format, export, export.Cancel.Token));
                await export.Task;
            }
            finally
            {
                clips.Release();
            }

            LastExport = path;
            _exportedFolder = folder;
            MixService.Track("mix_export", mix, ("format", format.ToString().ToLowerInvariant()));
            ShowDone(string.Format(LanguagesTable.Instance.QuorvelName("mix_exported"), path), canOpen: true);
        }
        catch (OperationCanceledException)
        {
            CloseExport();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            GameLog.Error($"Exporting the mix \"{mix.Name}\" to {path} failed: {e.Message}");
            ShowDone(string.Format(LanguagesTable.Instance.QuorvelName("mix_export_failed"), e.Message), canOpen: false);
        }
    }

    private void ShowDone(string message, bool canOpen)
    {
        if (!IsAlive)
        {
            return;
        }

        progressRoot?.SetActive(false);
        doneRoot?.SetActive(true);
        openFolderBtn?.SceneObject.SetActive(canOpen);
        if (doneTxt != null)
        {
            doneTxt.Content = message;
        }
    }

    private void ShowExport()
    {
        float p = (float)_export!.Fraction;
        if (progressFill != null)
        {
            progressFill.FillAmount = p;
        }

        if (progressTxt != null)
        {
            progressTxt.Content = string.Create(CultureInfo.InvariantCulture, $"{(int)(p * 100)} %");
        }
    }

    private void CloseExport()
    {
        _export?.Cancel.Cancel();
        exportPanel?.SetActive(false);
    }

    private void ClosePanels()
    {
        renameField?.Blur();
        renamePanel?.SetActive(false);
        confirmPanel?.SetActive(false);
        CloseExport();
    }

    /// <summary>One export: its progress (written by the render thread) and its cancel.</summary>
    private sealed class Export : IProgress<double>
    {
        private double _fraction;

        public CancellationTokenSource Cancel { get; } = new();

        public Task? Task { get; set; }

        public double Fraction => Volatile.Read(ref _fraction);

        public void Report(double value) => Volatile.Write(ref _fraction, value);
    }
}
