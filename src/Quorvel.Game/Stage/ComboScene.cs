/*
 * Builds a dimmed full-size backdrop, a fan of rays and a caption once under a given parent, then
 * reuses them for every showing. Show sets the caption and length and restarts the clock; the
 * owner must then call Update with the elapsed seconds, which poses the scene through Animate and
 * hides it when the time is up. Every visual value is computed from the elapsed time and the
 * length, so nothing carries over from one showing to the next.
 */
using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Stage;

/// <summary>
/// The short bonus scene a combo earns: the combo's name over a dimmed stage with a burst of rays
/// that spins out and fades, for one loop. It takes no input, so the player keeps mixing under it.
/// </summary>
internal sealed class ComboScene
{
    private const int Rays = 12;
    private const float FadeSeconds = 0.35f;

    private readonly SceneObject _root;
    private readonly Image _dim;
    private readonly Text _name;
    private readonly List<Image> _rays = new();
    private float _elapsed;
    private float _length;

    public ComboScene(Transform parent)
    {
        _root = new SceneObject("ComboScene", isRect: true);
        _root.Transform.SetParent(parent, keepWorldPosition: false);
        Stretch(_root.RectTransform!);
        _dim = _root.AddComponent<Image>();
        // Off here and on the rays and the caption, so that presses reach the stage below.
        _dim.RaycastTarget = false;

        var burst = new SceneObject("Burst", isRect: true);
        burst.Transform.SetParent(_root.Transform, keepWorldPosition: false);
        RectTransform br = burst.RectTransform!;
        br.AnchorMin = br.AnchorMax = br.Pivot = new Vector2(0.5f, 0.5f);
        br.SizeDelta = Vector2.Zero;
        for (int i = 0; i < Rays; i++)
        {
            var ray = new SceneObject("Ray", isRect: true);
            ray.Transform.SetParent(burst.Transform, keepWorldPosition: false);
            RectTransform rr = ray.RectTransform!;
            rr.AnchorMin = rr.AnchorMax = new Vector2(0.5f, 0.5f);
            // The pivot is at the ray's foot, on the burst's centre: scaling Y lengthens the ray
            // outwards and rotation swings it around that centre.
            rr.Pivot = new Vector2(0.5f, 0f);
            rr.SizeDelta = new Vector2(18f, 260f);
            rr.LocalRotationDegrees = i * 360f / Rays;
            Image image = ray.AddComponent<Image>();
            image.RaycastTarget = false;
            _rays.Add(image);
        }

        var label = new SceneObject("Name", isRect: true);
        label.Transform.SetParent(_root.Transform, keepWorldPosition: false);
        RectTransform lr = label.RectTransform!;
        lr.AnchorMin = new Vector2(0f, 0.4f);
        lr.AnchorMax = new Vector2(1f, 0.6f);
        lr.SizeDelta = Vector2.Zero;
        _name = label.AddComponent<Text>();
        _name.FontSize = 72;
        _name.Alignment = Alignment.MiddleCenter;
        _name.RaycastTarget = false;
        _root.SetActive(false);
    }

    /// <summary>
    /// Also false once the root is destroyed, so Update then returns before it touches the parts.
    /// </summary>
    public bool IsShowing => _root is { IsAlive: true, ActiveSelf: true };

    /// <summary>The combo's name as shown.</summary>
    public string Caption => _name.Content;

    public void Show(string caption, float seconds)
    {
        _name.Content = caption;
        // At least 0.7 s, so the fade in and the fade out never overlap and the scene reaches full
        // opacity.
        _length = Math.Max(FadeSeconds * 2, seconds);
        _elapsed = 0;
        _root.Transform.SetAsLastSibling();
        _root.SetActive(true);
        // Poses the scene at time zero, fully transparent, so a restart does not show the colours
        // an earlier Hide left behind.
        Animate();
    }

    public void Hide() => _root.SetActive(false);

    public void Update(float dt)
    {
        if (!IsShowing)
        {
            return;
        }

        _elapsed += dt;
        if (_elapsed >= _length)
        {
            Hide();
            return;
        }

        Animate();
    }

    private void Animate()
    {
        // In and out over a short fade; the rays grow out of the centre and turn slowly meanwhile.
        float alpha = Math.Clamp(Math.Min(_elapsed, _length - _elapsed) / FadeSeconds, 0f, 1f);
        // Cubic ease-out that is complete at half the length: a quarter of the way through, it is
        // 1 - 0.5³ = 0.875.
        float grow = 1f - MathF.Pow(1f - Math.Clamp(_elapsed / (_length * 0.5f), 0f, 1f), 3f);
        _dim.Color = new Color(0.05f, 0.02f, 0.12f, 0.55f * alpha);
        _name.Color = new Color(1f, 0.93f, 0.55f, alpha);
        _name.Transform.LocalScale = new Vector3(0.8f + 0.2f * grow, 0.8f + 0.2f * grow, 1f);
        for (int i = 0; i < _rays.Count; i++)
        {
            Image ray = _rays[i];
            ray.Color = i % 2 == 0 ? new Color(1f, 0.85f, 0.3f, 0.8f * alpha) : new Color(1f, 0.45f, 0.75f, 0.8f * alpha);
            ray.Transform.LocalScale = new Vector3(1f, 0.2f + 0.8f * grow, 1f);
            // Set from the total time, not added per frame, which keeps the rays 30 degrees apart:
            // after 2 s, ray 3 stands at 90 + 80 = 170 degrees.
            ray.Transform.LocalRotationDegrees = i * 360f / Rays + 40f * _elapsed;
        }
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }
}
