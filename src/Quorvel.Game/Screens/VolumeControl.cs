using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Core;

namespace Quorvel.Game.Screens;

/// <summary>
/// The settings panel's sound row, on the volume bar's object: the bar sets the master volume
/// (a press on the track jumps there, a drag slides), the button beside it mutes and unmutes, and
/// the row always shows the stored choice.
/// </summary>
public sealed class VolumeControl : Component, IPointerDownHandler
{
    // The handle's share of the track.
    private const float HandleSize = 0.12f;

    public Scrollbar? bar;
    public SceneObject? handle;
    public SceneObject? fill;
    public Text? valueTxt;
    public Button? muteBtn;
    public SceneObject? mutedMark;

    private bool _showing;

    /// <summary>Whether the bar grows from its right end (a right-to-left language).</summary>
    public bool RightToLeft => bar?.Direction == ScrollbarDirection.RightToLeft;

    /// <summary>Turns the bar to grow from the right (or back from the left); its filled part goes with it.</summary>
    public void SetRightToLeft(bool rightToLeft)
    {
        if (bar == null || rightToLeft == RightToLeft)
        {
            return;
        }

        bar.Direction = rightToLeft ? ScrollbarDirection.RightToLeft : ScrollbarDirection.LeftToRight;
        if (fill?.RectTransform is { } fillRect)
        {
            // Its inset and pivot change ends; Show puts its anchors where the volume reaches.
            RightToLeftLayout.Mirror(fillRect);
        }

        Show();
    }

    protected override void OnCreate()
    {
        if (bar != null)
        {
            bar.Size = HandleSize;
            bar.HandleRect = handle?.RectTransform;
            bar.OnValueChanged.AddListener(OnBarMoved);
        }

        muteBtn?.OnClick.AddListener(SoundSettings.ToggleMute);
        SoundSettings.Changed += Show;
        Show();
    }

    protected override void OnEnable() => Show();

    protected override void OnDestroy()
    {
        bar?.OnValueChanged.RemoveListener(OnBarMoved);
        muteBtn?.OnClick.RemoveListener(SoundSettings.ToggleMute);
        SoundSettings.Changed -= Show;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        RectTransform? track = SceneObject.RectTransform;
        if (bar == null || track == null || !bar.IsInteractable())
        {
            return;
        }

        Vector2 local = track.InverseTransformPoint(eventData.Position);
        RectF rect = track.Rect;
        if (rect.Width <= 0)
        {
            return;
        }

        // The handle's centre goes under the pointer; mirrored, the bar grows from its right end.
        float along = (local.X - rect.X) / rect.Width;
        if (RightToLeft)
        {
            along = 1 - along;
        }

        bar.Value = (along - (HandleSize / 2)) / (1 - HandleSize);
    }

    private void OnBarMoved(float value)
    {
        if (!_showing)
        {
            // Moving the bar is a wish to hear: it also unmutes.
            if (SoundSettings.Muted)
            {
                Engine.Settings.SetInt(SoundSettings.MutedKey, 0);
            }

            SoundSettings.Volume = value;
        }
    }

    private void Show()
    {
        if (!SceneObject.IsAlive)
        {
            return;
        }

        _showing = true;
        try
        {
            float volume = SoundSettings.Volume;
            bar?.SetValueWithoutNotify(volume);
            // The filled part reaches the handle's centre.
            if (fill?.RectTransform is { } fillRect)
            {
                float reach = (volume * (1 - HandleSize)) + (HandleSize / 2);
                fillRect.AnchorMin = new Vector2(RightToLeft ? 1 - reach : 0, fillRect.AnchorMin.Y);
                fillRect.AnchorMax = new Vector2(RightToLeft ? 1 : reach, fillRect.AnchorMax.Y);
            }

            if (valueTxt != null)
            {
                valueTxt.Content = SoundSettings.VolumeText;
            }

            mutedMark?.SetActive(SoundSettings.Muted);
        }
        finally
        {
            _showing = false;
        }
    }
}
