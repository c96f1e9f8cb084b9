using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Tweening;

/// <summary>Steps every running tween once per frame, in the order they were started.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    internal TweenRunner()
    {
    }

    /// <summary>Tweens still running.</summary>
    public int Count => _tweens.Count;

    internal void Add(Tween tween) => _tweens.Add(tween);

    internal int KillAll(Transform target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (ReferenceEquals(_tweens[i].Target, target) && _tweens[i].IsActive)
            {
                _tweens[i].Kill(complete);
                n++;
            }
        }

        return n;
    }

    internal void Update(float dt)
    {
        if (_tweens.Count == 0)
        {
            return;
        }

        // Tweens started by a completion callback wait for the next frame.
        int count = _tweens.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            anyDone |= !_tweens[i].Step(dt);
        }

        if (anyDone)
        {
            _tweens.RemoveAll(static t => !t.IsActive);
        }
    }
}
