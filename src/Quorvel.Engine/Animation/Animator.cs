using System.Numerics;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Animation;

/// <summary>
/// Plays data-driven clips on the objects below it. Each layer plays one state at a time; layers
/// are applied in ascending order, so a higher layer wins where two drive the same property. A
/// state is sampled at once when played and then every frame in the update; a clip that does not
/// loop holds its last pose and stops. Positions are offsets from the rest pose, taken the first
/// time a clip touches the object.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<LayerPlayback> _layers = new();
    private readonly Dictionary<AnimationClip, Binding[]> _bindings = new();
    private readonly Dictionary<Transform, RestPose> _rest = new();
    private List<AnimatorState> _states = new();

    /// <summary>
    /// Finds a sprite by address ("atlasAddress#spriteName") for sprite keys that carry only an
    /// address. The asset system sets it; null leaves such keys without a sprite.
    /// </summary>
    public static Func<string, Sprite?>? SpriteResolver { get; set; }

    /// <summary>The states of this animator's controller (template key "states").</summary>
    [TemplateField("states")]
    public List<AnimatorState> States
    {
        get => _states;
        set => _states = value ?? new List<AnimatorState>();
    }

    /// <summary>A state on layer 0 that starts playing when the animator starts, or null for none.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Multiplier of every state's playback speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Number of distinct clips used by the states.</summary>
    public int ClipCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _states.Count; i++)
            {
                bool seen = false;
                for (int j = 0; j < i && !seen; j++)
                {
                    seen = ReferenceEquals(_states[j].Clip, _states[i].Clip);
                }

                n += seen ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>Whether a state of that name exists on the layer.</summary>
    public bool HasState(string stateName, int layer = 0) => Find(stateName, layer) != null;

    /// <summary>
    /// Plays the state from <paramref name="normalizedTime"/> (0 start, 1 end; for looping clips the
    /// fraction counts) and samples it at once. An unknown state is logged and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        AnimatorState? state = Find(stateName, layer);
        if (state == null)
        {
            Log.Warning($"Animator on \"{SceneObject.Name}\" has no state \"{stateName}\" on layer {layer}.");
            return;
        }

        LayerPlayback playback = Layer(layer);
        playback.State = state;
        playback.NormalizedTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        playback.Playing = true;
        Sample(playback);
    }

    /// <summary>Stops the layer where it is (its pose stays).</summary>
    public void Stop(int layer = 0)
    {
        LayerPlayback? playback = FindLayer(layer);
        if (playback != null)
        {
            playback.Playing = false;
        }
    }

    /// <summary>Name of the state last played on the layer, or null.</summary>
    public string? GetCurrentStateName(int layer = 0) => FindLayer(layer)?.State?.Name;

    /// <summary>Normalized time of the layer's state (it grows past 1 while a looping clip repeats).</summary>
    public float GetNormalizedTime(int layer = 0) => FindLayer(layer)?.NormalizedTime ?? 0f;

    /// <summary>Whether the layer is playing (a clip that does not loop stops at its end).</summary>
    public bool IsPlaying(int layer = 0) => FindLayer(layer)?.Playing ?? false;

    /// <summary>Forgets the rest poses and target lookups (after the objects below were rebuilt).</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _rest.Clear();
    }

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(DefaultState) && FindLayer(0)?.State == null)
        {
            Play(DefaultState, 0, 0f);
        }
    }

    protected override void OnUpdate()
    {
        float dt = GameEngine.Current.Time.DeltaTime * Speed;
        for (int i = 0; i < _layers.Count; i++)
        {
            LayerPlayback p = _layers[i];
            if (!p.Playing || p.State == null)
            {
                continue;
            }

            float length = p.State.Clip.Length;
            p.NormalizedTime += length > 0f ? dt * p.State.Speed / length : 1f;
            if (!p.State.Clip.Loop && p.NormalizedTime >= 1f)
            {
                p.NormalizedTime = 1f;
                p.Playing = false;
            }

            Sample(p);
        }
    }

    private AnimatorState? Find(string name, int layer)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Layer == layer && string.Equals(_states[i].Name, name, StringComparison.Ordinal))
            {
                return _states[i];
            }
        }

        return null;
    }

    private LayerPlayback? FindLayer(int layer)
    {
        for (int i = 0; i < _layers.Count; i++)
        {
            if (_layers[i].Layer == layer)
            {
                return _layers[i];
            }
        }

        return null;
    }

    private LayerPlayback Layer(int layer)
    {
        LayerPlayback? found = FindLayer(layer);
        if (found != null)
        {
            return found;
        }

        var created = new LayerPlayback { Layer = layer };
        int at = 0;
        while (at < _layers.Count && _layers[at].Layer < layer)
        {
            at++;
        }

        _layers.Insert(at, created);
        return created;
    }

    private void Sample(LayerPlayback p)
    {
        AnimationClip clip = p.State!.Clip;
        float t = p.NormalizedTime;
        if (clip.Loop)
        {
            t -= MathF.Floor(t);
        }
        else
        {
            t = Math.Clamp(t, 0f, 1f);
        }

        float seconds = t * clip.Length;
        Binding[] bindings = Bind(clip);
        for (int i = 0; i < bindings.Length; i++)
        {
            bindings[i].Apply(seconds);
        }
    }

    private Binding[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out Binding[]? existing) && AllAlive(existing))
        {
            return existing;
        }

        var bindings = new Binding[clip.Tracks.Count];
        for (int i = 0; i < bindings.Length; i++)
        {
            AnimationTrack track = clip.Tracks[i];
            Transform? target = Transform.Find(track.Target);
            if (target == null)
            {
                Log.Warning($"Animation \"{clip.Name}\" on \"{SceneObject.Name}\" targets \"{track.Target}\", which does not exist.");
            }
            else if (!_rest.ContainsKey(target))
            {
                _rest[target] = RestPose.Of(target);
            }

            bindings[i] = new Binding(track, target, target == null ? default : _rest[target]);
        }

        _bindings[clip] = bindings;
        return bindings;
    }

    private static bool AllAlive(Binding[] bindings)
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            if (bindings[i].Target is { SceneObject.IsAlive: false })
            {
                return false;
            }
        }

        return true;
    }

    private sealed class LayerPlayback
    {
        public int Layer;
        public AnimatorState? State;
        public float NormalizedTime;
        public bool Playing;
    }

    private readonly record struct RestPose(Vector2 Position, float Z, Vector3 Scale, float Rotation)
    {
        public static RestPose Of(Transform t) => t is RectTransform rt
            ? new RestPose(rt.AnchoredPosition, rt.LocalPosition.Z, rt.LocalScale, rt.LocalRotationDegrees)
            : new RestPose(new Vector2(t.LocalPosition.X, t.LocalPosition.Y), t.LocalPosition.Z, t.LocalScale, t.LocalRotationDegrees);
    }

    private readonly struct Binding
    {
        private readonly AnimationTrack _track;
        private readonly RestPose _rest;

        public Binding(AnimationTrack track, Transform? target, RestPose rest)
        {
            _track = track;
            Target = target;
            _rest = rest;
        }

        public Transform? Target { get; }

        public void Apply(float seconds)
        {
            List<AnimationKey> keys = _track.Keys;
            if (Target == null || keys.Count == 0 || !Target.SceneObject.IsAlive)
            {
                return;
            }

            switch (_track.Property)
            {
                case AnimationProperty.Position:
                {
                    var offset = new Vector2(Lerp(keys, seconds, 0, 0f), Lerp(keys, seconds, 1, 0f));
                    if (Target is RectTransform rt)
                    {
                        rt.AnchoredPosition = _rest.Position + offset;
                    }
                    else
                    {
                        SetIfChanged(Target, new Vector3(_rest.Position + offset, _rest.Z));
                    }

                    break;
                }

                case AnimationProperty.Scale:
                {
                    var scale = new Vector3(Lerp(keys, seconds, 0, 1f), Lerp(keys, seconds, 1, 1f), _rest.Scale.Z);
                    if (Target.LocalScale != scale)
                    {
                        Target.LocalScale = scale;
                    }

                    break;
                }

                case AnimationProperty.Rotation:
                {
                    float degrees = Lerp(keys, seconds, 0, 0f);
                    if (Target.LocalRotationDegrees != degrees)
                    {
                        Target.LocalRotationDegrees = degrees;
                    }

                    break;
                }

                case AnimationProperty.Color:
                {
                    Graphic? g = Target.SceneObject.GetComponent<Graphic>();
                    if (g != null)
                    {
                        g.Color = new UI.Color(Lerp(keys, seconds, 0, 1f), Lerp(keys, seconds, 1, 1f), Lerp(keys, seconds, 2, 1f), Lerp(keys, seconds, 3, 1f));
                    }

                    break;
                }

                case AnimationProperty.Alpha:
                {
                    float alpha = Lerp(keys, seconds, 0, 1f);
                    CanvasGroup? group = Target.SceneObject.GetComponent<CanvasGroup>();
                    if (group != null)
                    {
                        group.Alpha = alpha;
                    }
                    else if (Target.SceneObject.GetComponent<Graphic>() is Graphic g)
                    {
                        g.Color = g.Color.WithAlpha(alpha);
                    }

                    break;
                }

                case AnimationProperty.Sprite:
                {
                    if (Target.SceneObject.GetComponent<Image>() is Image image)
                    {
                        image.Sprite = Step(keys, seconds).ResolveSprite();
                    }

                    break;
                }

                case AnimationProperty.Active:
                    Target.SceneObject.SetActive(Step(keys, seconds).Value(0, 1f) != 0f);
                    break;
            }
        }

        private static void SetIfChanged(Transform t, Vector3 p)
        {
            if (t.LocalPosition != p)
            {
                t.LocalPosition = p;
            }
        }

        /// <summary>The key in force at <paramref name="seconds"/>: the last one at or before it (the first before any).</summary>
        private static AnimationKey Step(List<AnimationKey> keys, float seconds)
        {
            AnimationKey current = keys[0];
            for (int i = 1; i < keys.Count && keys[i].Time <= seconds; i++)
            {
                current = keys[i];
            }

            return current;
        }

        /// <summary>Component <paramref name="c"/> linearly between the keys around <paramref name="seconds"/>, held before the first and after the last.</summary>
        private static float Lerp(List<AnimationKey> keys, float seconds, int c, float fallback)
        {
            AnimationKey first = keys[0];
            if (seconds <= first.Time || keys.Count == 1)
            {
                return first.Value(c, fallback);
            }

            for (int i = 1; i < keys.Count; i++)
            {
                AnimationKey b = keys[i];
                if (seconds <= b.Time)
                {
                    AnimationKey a = keys[i - 1];
                    float span = b.Time - a.Time;
                    float f = span > 0f ? (seconds - a.Time) / span : 1f;
                    float va = a.Value(c, fallback);
                    return va + (b.Value(c, fallback) - va) * f;
                }
            }

            return keys[^1].Value(c, fallback);
        }
    }
}
