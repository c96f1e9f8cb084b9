using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Tweening;

/// <summary>
/// Moves a transform's local position to a target over a duration of game time (scaled), then
/// calls its completion callbacks. A tween dies with its target: when the target's object is
/// destroyed it stops without calling back. Start one with <see cref="MoveLocal"/> or
/// <see cref="TweenExtensions.TweenLocalPosition"/>.
/// </summary>
public sealed class Tween
{
    private Action? _onComplete;
    private Vector3 _from;
    private bool _started;

    internal Tween(Transform target, Vector3 to, float duration, Ease ease)
    {
        Target = target;
        To = to;
        Duration = duration;
        Ease = ease;
    }

    public Transform Target { get; }

    /// <summary>The local position the target reaches.</summary>
    public Vector3 To { get; }

    /// <summary>Length in seconds of game time.</summary>
    public float Duration { get; }

    public Ease Ease { get; private set; }

    /// <summary>Seconds run so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>False once finished or killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Whether it ran to its end (and called back).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>
    /// Starts moving <paramref name="target"/>'s local position to <paramref name="to"/> over
    /// <paramref name="duration"/> seconds. The start position is read in the first step, so
    /// other changes made in the same frame are taken into account.
    /// </summary>
    public static Tween MoveLocal(Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!(duration >= 0f) || !float.IsFinite(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of seconds, 0 or more.");
        }

        var tween = new Tween(target, to, duration, ease);
        GameEngine.Current.Tweens.Add(tween);
        return tween;
    }

    /// <summary>Adds a callback run once when the tween reaches its end.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Stops where it is; with <paramref name="complete"/> it first jumps to the end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && Target.SceneObject.IsAlive)
        {
            Target.LocalPosition = To;
            Finish();
            return;
        }

        IsActive = false;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween is over.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive)
        {
            return false;
        }

        if (!Target.SceneObject.IsAlive)
        {
            IsActive = false;
            return false;
        }

        if (!_started)
        {
            _from = Target.LocalPosition;
            _started = true;
        }

        Elapsed += dt;
        float t = Duration <= 0f ? 1f : Math.Min(1f, Elapsed / Duration);
        Target.LocalPosition = Vector3.Lerp(_from, To, Easing.Evaluate(Ease, t));
        if (t >= 1f)
        {
            Finish();
            return false;
        }

        return true;
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        Action? callback = _onComplete;
        _onComplete = null;
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Diagnostics.Log.Error($"Completion of a tween on \"{Target.SceneObject.Name}\" failed: {e}");
        }
    }
}

/// <summary>Tween shortcuts on transforms.</summary>
public static class TweenExtensions
{
    /// <summary>Moves the local position to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween TweenLocalPosition(this Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad)
        => Tween.MoveLocal(target, to, duration, ease);

    /// <summary>Kills every tween on <paramref name="target"/>; returns how many were running.</summary>
    public static int KillTweens(this Transform target, bool complete = false) => GameEngine.Current.Tweens.KillAll(target, complete);
}
