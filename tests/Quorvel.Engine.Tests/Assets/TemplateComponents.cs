using System.Numerics;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Tests.Assets;

// Components that templates in the tests build; their names are unique in the test assembly
// because templates find types by simple name.
public enum TplMode
{
    Slow,
    Fast,
}

public sealed class TplNested
{
    public int Depth;

    public List<string> Tags { get; set; } = new();
}

/// <summary>Data read by a registered converter: sprite references resolved when the template loads.</summary>
public sealed class TplFrames
{
    public List<string> References { get; init; } = new();

    public List<Sprite?> Sprites { get; set; } = new();

    public static void RegisterConverter() => TemplateValueConverters.Register(typeof(TplFrames), json =>
    {
        var frames = new TplFrames { References = json.EnumerateArray().Select(e => e.GetString()!).ToList() };
        return new TemplateConversion(() => frames, frames.References, resolve => frames.Sprites = frames.References.Select(resolve).ToList());
    });
}

public sealed class TplPanel : Component
{
    public TplFrames? Frames;
    public string Label = "";
    public int Count;
    public float Speed;
    public TplMode Mode;
    public Vector2 Offset;
    public Vector4 Tint;
    public List<string> Names = new();
    public Dictionary<string, int>? Scores;
    public TplNested? Nested;
    public Sprite? Icon;
    public ObjectTemplate? ItemTemplate;
    public Texture? Picture;
    public string? Notes;
    public SceneObject? Target;
    public RectTransform? TargetRect;
    public TplPanel? Other;
    public List<TplPanel> Others = new();

    /// <summary>A property, to show properties bind like fields.</summary>
    public int Level { get; set; }
}

/// <summary>Records what its creation callback saw, to show fields are set before callbacks run.</summary>
public sealed class TplProbe : Component
{
    public static readonly List<string> Calls = new();

    public TplPanel? Panel;

    public string? LabelAtCreate;

    protected override void OnCreate()
    {
        LabelAtCreate = Panel?.Label;
        Calls.Add($"create {Name}");
    }

    protected override void OnEnable() => Calls.Add($"enable {Name}");
}

public sealed class TplFaulty : Component
{
    public int Value
    {
        get => 0;
        set => throw new InvalidOperationException("value rejected");
    }
}
