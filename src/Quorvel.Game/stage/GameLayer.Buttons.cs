/*
 * Answers the buttons of the stage: solo, mute and take-out act on the selected performer, while
 * clear, home and switch act on the whole stage. The performer handlers return at once when
 * nothing is selected; solo and mute change the slots through PlayAudio and MuteAudio, then
 * refresh the panel. A switch tracks the leave, clears the stage, then loads the other mod's data
 * asynchronously and runs Init on this same layer.
 */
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
        // The flag of an earlier solo outlives a later one: solo slot 2, then slot 4, and slot 2
        // is muted with IsOnlyListen still true. Testing IsMute as well makes solo on slot 2 start
        // a new solo there.
        if (!d.IsMute && d.IsOnlyListen)
        {
            Report(new StageEvent(MixEventKind.Unsolo, d.Index));
            d.IsOnlyListen = false;
            // PlayAudio clears IsMute on every slot that has a sound and is not in a transition,
            // so mutes set by hand before the solo end here too.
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
            // A muted loop has kept running at volume 0 and rejoins in step. A performer still
            // waiting for its first loop boundary is muted too, and starts at once from the loop
            // clock's current offset.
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
        // Tested before the increment below, so the "nu_" events go out only while the count is
        // still 0.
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
        // Runs the button's own handler, so a switch with sounds on stage also tracks
        // "click_reflash"; an empty stage tracks nothing here.
        OnClearBtnClick();
        SwitchTask = Switch();
    }

    private async Task Switch()
    {
        try
        {
            // An unknown id throws into the catch below and ends like a failed load, with a log
            // line and a tip.
            ModListTableData record = ModListTable.Instance.GetItem(_switchModId)
                ?? throw new InvalidOperationException($"The catalogue has no mod {_switchModId} to switch to from mod {_curModId}.");
            await GameResourceManager.Instance.InitData(record, null);
            // The layer may have been closed during the await; returning here keeps a dead stage
            // from reporting a switch and running Init.
            if (!IsAlive)
            {
                return;
            }

            loadPanel?.SetActive(false);
            Report(new StageEvent(MixEventKind.Switch, ModId: record.modID));
            Init(record);
        }
        catch (Exception e)
        {
            Log.Error($"Switching from mod {_curModId} to {_switchModId} failed: {e.Message}");
            TipWindow.Instance.QuorvelShow(LanguagesTable.Instance.QuorvelName("nonet"));
        }
    }

    private Dictionary<string, object> ModId() => new() { ["mod_id"] = _curModId };

    private Dictionary<string, object> LeaveProperties() => new()
    {
        ["mod_id"] = _curModId,
        ["duration"] = _totalTime,
        ["apply_times"] = _setModCnt,
    };
}
