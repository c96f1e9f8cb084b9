using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Stage;

// The stage without a mouse, and what shows the player the state of the selection: the number keys
// choose a performer, the letter keys run the panel's and the stage's buttons, Enter on a focused
// tray icon places its sound; the selected performer is marked and solo and mute show when on.
public sealed partial class GameLayer
{
    // Solo and mute buttons while on: the warm yellow of the focus ring.
    private static readonly Color s_onColor = new(1f, 0.83f, 0.29f, 1f);
    private static readonly Color s_offColor = new(1f, 1f, 1f, 1f);

    private SceneObject? _soundTip;
    private Text? _soundTipText;

    private void HandleStageKeys()
    {
        InputState input = Engine.Input;
        if (input.KeysPressed.Count == 0 || input.TextEntryActive
            || Engine.Focus.TopScope is { } scope && !ReferenceEquals(scope, _panelScope))
        {
            // An open dialog (the rating prompt) or a text field has the keyboard. The selection's
            // own panel does not: its keys are the ones that act on the selection.
            return;
        }

        foreach (KeyPress key in input.KeysPressed)
        {
            if (key.Modifiers != KeyModifiers.None)
            {
                continue;
            }

            int digit = key.Digit;
            if (digit >= 1 && digit <= _gamePlayerItems.Count)
            {
                SelectFromKeyboard(_gamePlayerItems[digit - 1]);
                continue;
            }

            bool hasSound = _curSelectItem?.GetData().IsSetData == true;
            switch (key.Key)
            {
                case Key.M when hasSound:
                    OnMuteBtnClick();
                    break;
                case Key.S when hasSound:
                    OnListenBtnClick();
                    break;
                case Key.Delete or Key.Backspace when hasSound:
                    OnOutBtnClick();
                    break;
                case Key.C:
                    OnClearBtnClick();
                    break;
                case Key.V when switchBtn is { } b && b.IsInteractable() && switchBtnIcon is { SceneObject.ActiveInHierarchy: true } && loadPanel is not { ActiveSelf: true }:
                    OnSwitchBtnClick();
                    break;
            }
        }
    }

    /// <summary>A number key: a performer with a sound is selected with its panel; an empty one becomes where Enter puts the next sound.</summary>
    public void SelectFromKeyboard(ModPlayerItem slot)
    {
        if (slot.GetData().IsSetData)
        {
            SelectPlayerMod(slot);
            return;
        }

        btnPanel?.SetActive(false);
        SetSelection(slot);
    }

    /// <summary>Enter on a tray icon: the selected performer takes its sound if it is empty, else the first empty one.</summary>
    public bool PlaceFromKeyboard(ModItem icon)
    {
        ModTableData? sound = icon.GetData().TableData;
        if (sound == null || icon.GetData().IsSet)
        {
            return false;
        }

        ModPlayerItem? target = _curSelectItem is { } s && !s.GetData().IsSetData && !s.IsAniPlaying ? s : null;
        if (target == null)
        {
            foreach (ModPlayerItem slot in _gamePlayerItems.Values)
            {
                if (!slot.GetData().IsSetData && !slot.IsAniPlaying)
                {
                    target = slot;
                    break;
                }
            }
        }

        if (target == null || !target.SetData(sound, false))
        {
            return false;
        }

        _curDragItem = icon;
        _setModCnt++;
        RefreshQuorvelDragItem(target);
        if (ReferenceEquals(target, _curSelectItem))
        {
            SetSelection(null);
        }

        return true;
    }

    private void SetSelection(ModPlayerItem? slot)
    {
        if (_curSelectItem != null && !ReferenceEquals(_curSelectItem, slot) && _curSelectItem.IsAlive)
        {
            _curSelectItem.SetSelected(false);
        }

        _curSelectItem = slot;
        slot?.SetSelected(true);
    }

    // Solo and mute show the selected performer's state.
    private void RefreshPanelState()
    {
        ModPlayerItemData? d = _curSelectItem?.GetData();
        Paint(listenBtn, d is { IsOnlyListen: true, IsMute: false });
        Paint(muteBtn, d is { IsMute: true });
    }

    private static void Paint(Button? button, bool on)
    {
        if (button?.SceneObject.GetComponent<Image>() is { } image)
        {
            image.Color = on ? s_onColor : s_offColor;
        }
    }

    /// <summary>The pointer over a tray icon shows its sound's name above it; <paramref name="show"/> false hides it.</summary>
    public void ShowSoundName(ModItem icon, bool show)
    {
        if (!show || icon.GetData().TableData is not { } sound || icon.IsDragging)
        {
            _soundTip?.SetActive(false);
            return;
        }

        EnsureSoundTip();
        RectTransform tip = _soundTip!.RectTransform!;
        RectF r = icon.SceneObject.RectTransform!.WorldRect;
        _soundTipText!.Content = SoundNames.Display(sound.modName);
        float width = Math.Max(120f, _soundTipText.Measure(float.PositiveInfinity).X + 24f);
        tip.SizeDelta = new System.Numerics.Vector2(width, 40f);
        _soundTip.SetActive(true);
        tip.SetAsLastSibling();
        // Above the icon, kept inside the stage's width.
        RectF stage = SceneObject.RectTransform!.WorldRect;
        float scale = tip.WorldRect.Width / width;
        float half = width * scale / 2;
        float x = Math.Clamp(r.Center.X, stage.XMin + half, stage.XMax - half);
        tip.Position = new System.Numerics.Vector3(x, r.YMax + 26f * scale, tip.Position.Z);
    }

    private void EnsureSoundTip()
    {
        if (_soundTip is { IsAlive: true })
        {
            return;
        }

        _soundTip = new SceneObject("SoundName", isRect: true);
        _soundTip.Transform.SetParent(Transform, keepWorldPosition: false);
        RectTransform rt = _soundTip.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        Image back = _soundTip.AddComponent<Image>();
        back.Color = new Color(0.08f, 0.06f, 0.16f, 0.9f);
        back.RaycastTarget = false;
        var label = new SceneObject("Text", isRect: true);
        label.Transform.SetParent(_soundTip.Transform, keepWorldPosition: false);
        RectTransform lr = label.RectTransform!;
        lr.AnchorMin = System.Numerics.Vector2.Zero;
        lr.AnchorMax = System.Numerics.Vector2.One;
        lr.SizeDelta = System.Numerics.Vector2.Zero;
        _soundTipText = label.AddComponent<Text>();
        _soundTipText.FontSize = 22;
        _soundTipText.Color = new Color(1f, 0.96f, 0.9f, 1f);
        _soundTipText.Alignment = Alignment.MiddleCenter;
        _soundTipText.RaycastTarget = false;
    }
}
