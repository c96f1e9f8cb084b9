using Quorvel.Engine.Diagnostics;
using Quorvel.Game.Analytics;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Mixes;
using Quorvel.Game.Screens;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Stage;

// The action panel's and the stage-wide buttons, and the switch to the mod's alternate variant.
public sealed partial class GameLayer
{
    /// <summary>The running switch to the alternate mod, if any (tests wait on it).</summary>
    public Task? SwitchTask { get; private set; }

    /// <summary>Solo: the selected performer alone is audible; solo again makes everyone audible.</summary>
    public void OnListenBtnClick()
    {
        ModPlayerItem? s = _curSelectItem;
        if (s == null)
        {
            return;
        }

        ModPlayerItemData d = s.GetData();
        if (!d.IsMute && d.IsOnlyListen)
        {
            Report(new StageEvent(MixEventKind.Unsolo, d.Index));
            d.IsOnlyListen = false;
            foreach (ModPlayerItem slot in _gamePlayerItems.Values)
            {
                slot.PlayAudio(false);
            }

            RefreshPanelState();
            return;
        }

        Report(new StageEvent(MixEventKind.Solo, d.Index));
        s.PlayAudio(false);
        d.IsOnlyListen = true;
        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            if (slot.GetData().Index != d.Index)
            {
                slot.MuteAudio();
            }
        }

        RefreshPanelState();
    }

    public void OnMuteBtnClick()
    {
        ModPlayerItem? s = _curSelectItem;
        if (s == null)
        {
            return;
        }

        if (s.GetData().IsMute)
        {
            s.PlayAudio(false);
        }
        else
        {
            s.MuteAudio();
        }

        RefreshPanelState();
    }

    public void OnOutBtnClick()
    {
        if (_curSelectItem == null)
        {
            return;
        }

        RemovePlayerItemData(_curSelectItem);
        SetSelection(null);
        btnPanel?.SetActive(false);
    }

    /// <summary>Clears the stage when at least one performer has a sound; otherwise nothing happens.</summary>
    public void OnClearBtnClick()
    {
        bool any = false;
        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            any |= slot.GetData().IsSetData;
        }

        if (!any)
        {
            return;
        }

        SetSelection(null);
        RemovePlayerItemData(null);
        AnalyticDataHelper.Track("click_reflash", ModId());
    }

    public void OnHomeBtnClick()
    {
        if (QuorvelGameData.ClickHomeCnt == 0)
        {
            AnalyticDataHelper.Track("nu_click_home");
            AnalyticDataHelper.Track("nu_leave_mod", LeaveProperties());
        }

        QuorvelGameData.ClickHomeCnt++;
        AnalyticDataHelper.Track("click_home", ModId());
        AnalyticDataHelper.Track("leave_mod", LeaveProperties());
        LayerManager.curLastLayer = QuorvelConsts.Layer.GameLayer;
        _ = LayerManager.ShowLayer(QuorvelConsts.Layer.MainLayer);
        Close();
    }

    public void OnSwitchBtnClick()
    {
        loadPanel?.SetActive(true);
        SwitchMod();
    }

    private void SwitchMod()
    {
        if (QuorvelGameData.ClickSwitchBtnCnt == 0)
        {
            AnalyticDataHelper.Track("nu_click_swap", ModId());
        }

        QuorvelGameData.ClickSwitchBtnCnt++;
        AnalyticDataHelper.Track("click_swap", ModId());
        AnalyticDataHelper.Track("leave_mod", LeaveProperties());
        OnClearBtnClick();
        SwitchTask = Switch();
    }

    private async Task Switch()
    {
        try
        {
            ModListTableData record = ModListTable.Instance.GetItem(_switchModId)
                ?? throw new InvalidOperationException($"The catalogue has no mod {_switchModId} to switch to from mod {_curModId}.");
            await GameResourceManager.Instance.InitData(record, null);
            if (!IsAlive)
            {
                return;
            }

            loadPanel?.SetActive(false);
            Report(new StageEvent(MixEventKind.Switch, ModId: record.modID));
            Init(record);
            MemoryCompaction.Compact();
        }
        catch (Exception e)
        {
            Log.Error($"Switching from mod {_curModId} to {_switchModId} failed: {e.Message}");
            TipWindow.Instance.QuorvelShow(LanguagesTable.Instance.QuorvelName("nonet"));
        }
    }

    /// <summary>
    /// Puts a sound of the tray on a performer as a drop does; false when the performer has a sound
    /// or no free icon carries that sound. Mix playback places its sounds so.
    /// </summary>
    public bool PlaceSound(int slotKey, string soundName)
    {
        if (!_gamePlayerItems.TryGetValue(slotKey, out ModPlayerItem? slot) || slot.GetData().IsSetData)
        {
            return false;
        }

        ModItem? icon = _gameItems.Values.FirstOrDefault(i => !i.GetData().IsSet && i.GetData().TableData?.modName == soundName);
        if (icon?.GetData().TableData is not { } sound)
        {
            return false;
        }

        _curDragItem = icon;
        if (!slot.SetData(sound, false))
        {
            return false;
        }

        _setModCnt++;
        RefreshQuorvelDragItem(slot);
        return true;
    }

    /// <summary>Puts a performer in solo, or takes it out, as the solo button does; nothing when it already is so.</summary>
    public void SetSolo(int slotKey, bool solo)
    {
        if (!_gamePlayerItems.TryGetValue(slotKey, out ModPlayerItem? slot) || !slot.GetData().IsSetData)
        {
            return;
        }

        ModPlayerItemData d = slot.GetData();
        bool inSolo = !d.IsMute && d.IsOnlyListen;
        if (inSolo != solo)
        {
            ModPlayerItem? selected = _curSelectItem;
            _curSelectItem = slot;
            OnListenBtnClick();
            _curSelectItem = selected;
        }
    }

    /// <summary>Switches to the alternate mod without the switch button's events (mix playback).</summary>
    public Task SwitchForPlayback()
    {
        loadPanel?.SetActive(true);
        RemovePlayerItemData(null);
        SwitchTask = Switch();
        return SwitchTask;
    }

    private Dictionary<string, object> ModId() => new() { ["mod_id"] = _curModId };

    private Dictionary<string, object> LeaveProperties() => new()
    {
        ["mod_id"] = _curModId,
        ["duration"] = _totalTime,
        ["apply_times"] = _setModCnt,
    };
}
