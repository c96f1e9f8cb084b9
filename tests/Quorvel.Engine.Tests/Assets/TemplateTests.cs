/*
 * Tests object templates from JSON to live scene objects: binding of fields, references and
 * assets, order of creation callbacks, independence of instances, and failures. The constructor
 * registers a common set of files; a test may add its own before it writes the catalog and
 * initializes, and only then loads. Loading parses the JSON and acquires the assets it names, so
 * most faults appear on the load operation, while an exception from a property setter appears only
 * at Instantiate. Failed loads must leave no asset held. TplProbe.Calls is static and shared by
 * the tests, so it is cleared before each one.
 */
using System.Numerics;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.Assets;

[Collection(OneEngineCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Covers the kinds of value a component field can take. A "ref" is a path from the template's
    /// root, not from the object that holds it, and the empty path is the root itself: the probe on
    /// Btn with "ref": "" gets Main's panel. Objects with "rect" become rect objects, while Top
    /// with "transform" stays a plain one.
    /// </summary>
    private const string MainTemplate = """
        {
          "name": "Main",
          "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "pos": [0, 0], "size": [0, 0]},
          "components": [
            {"type": "TplPanel", "Label": "main", "Count": 3, "Speed": 2.5, "Mode": "Fast", "Offset": [0, 12],
             "Tint": "#FF000080", "Names": ["a", "b"], "Scores": {"x": 1}, "Nested": {"Depth": 2, "Tags": ["t"]},
             "Level": 7,
             "Icon": "UI/Atlas/icons#home",
             "ItemTemplate": {"template": "UI/Items/Item"},
             "Picture": {"asset": "UI/Pics/bg.png"},
             "Notes": {"asset": "UI/Texts/notes.txt"},
             "Target": {"ref": "Top/Btn"},
             "TargetRect": {"ref": "Top/Btn"},
             "Other": {"ref": "Top/Btn", "component": "TplPanel"},
             "Others": [{"ref": "Top/Btn"}, {"ref": ""}]}
          ],
          "children": [
            {"name": "Top", "transform": {"pos": [1, 2, 0], "scale": [2, 2, 1], "rot": 90},
             "children": [
               {"name": "Btn", "rect": {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "pos": [10, -20], "size": [64, 32]},
                "components": [{"type": "TplPanel", "Label": "btn"}, {"type": "TplProbe", "Panel": {"ref": ""}}]}
             ]},
            {"name": "Hidden", "active": false, "components": [{"type": "TplProbe"}]}
          ]
        }
        """;

    private readonly AssetFixture _fx = new();

    /// <summary>
    /// xUnit runs this before each test. The probe's list is static and would otherwise carry calls
    /// over from the previous test, and the converter must be known before a template with a
    /// "Frames" field is loaded. The catalog is left unwritten so that tests can still add files.
    /// </summary>
    public TemplateTests()
    {
        TplProbe.Calls.Clear();
        TplFrames.RegisterConverter();
        // Two 16 by 16 sprites side by side fill the 32 by 16 atlas. Templates name them as the
        // atlas address, a # and the sprite name; the address works without its extension.
        _fx.AddAtlas("UI/Atlas/icons.spriteatlas", "atlas/icons.spriteatlas", 32, 16, ("home", 0, 0, 16, 16), ("back", 16, 0, 16, 16))
            .Add("UI/Pics/bg.png", "pics/bg.png", TestPng.Solid(4, 2, 0x00FF00FF))
            .Add("UI/Texts/notes.txt", "texts/notes.txt", "hello")
            .Add("UI/Items/Item.prefab", "items/Item.prefab", """{"name": "Item", "components": [{"type": "TplPanel", "Label": "item"}]}""")
            .Add("UI/Layers/Main.prefab", "layers/Main.prefab", MainTemplate);
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void InstanceGetsTreeFieldsReferencesAndDependencies()
    {
        _fx.WriteCatalog().Initialize();
        ObjectTemplate template = _fx.Load<ObjectTemplate>("UI/Layers/Main.prefab");
        var canvas = new SceneObject("Canvas", isRect: true);

        SceneObject main = template.Instantiate(canvas.Transform);

        Assert.Same(canvas.Transform, main.Transform.Parent);
        // Children must keep the order they have in the JSON.
        Assert.Equal(new[] { "Top", "Hidden" }, main.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(main.Find("Hidden")!.ActiveSelf);
        Transform top = main.Find("Top")!.Transform;
        Assert.Null(top.SceneObject.RectTransform);
        Assert.Equal((new Vector3(1, 2, 0), new Vector3(2, 2, 1), 90f), (top.LocalPosition, top.LocalScale, top.LocalRotationDegrees));
        RectTransform btnRect = main.Find("Top/Btn")!.RectTransform!;
        Assert.Equal((new Vector2(0, 1), new Vector2(10, -20), new Vector2(64, 32)), (btnRect.Pivot, btnRect.AnchoredPosition, btnRect.SizeDelta));

        TplPanel panel = main.GetComponent<TplPanel>()!;
        Assert.Equal(("main", 3, 2.5f, TplMode.Fast, new Vector2(0, 12), 7), (panel.Label, panel.Count, panel.Speed, panel.Mode, panel.Offset, panel.Level));
        // Colour text is read as RRGGBBAA, so #FF000080 has alpha 0x80 = 128, or 128 / 255, about
        // 0.502.
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), panel.Tint);
        Assert.Equal(new[] { "a", "b" }, panel.Names);
        Assert.Equal(1, panel.Scores!["x"]);
        Assert.Equal((2, "t"), (panel.Nested!.Depth, panel.Nested.Tags.Single()));

        // Loading the atlas again and comparing by identity shows that the panel holds the atlas's
        // own sprite, not a copy.
        var atlas = _fx.Load<SpriteAtlas>("UI/Atlas/icons.spriteatlas");
        Assert.Same(atlas.GetSprite("home"), panel.Icon);
        // "Item" is the name inside the nested template's JSON, so the dependency was parsed as
        // well, not just found.
        Assert.Equal("Item", panel.ItemTemplate!.Name);
        Assert.Equal((4, 2), (panel.Picture!.Width, panel.Picture.Height));
        // A text asset bound to a string member yields its content, not its address.
        Assert.Equal("hello", panel.Notes);

        SceneObject btn = main.Find("Top/Btn")!;
        // The same path gives the object, its transform or one of its components, depending on the
        // type of the member being set.
        Assert.Same(btn, panel.Target);
        Assert.Same(btn.Transform, panel.TargetRect);
        Assert.Same(btn.GetComponent<TplPanel>(), panel.Other);
        // References also work inside lists, in order. Without a "component" key the element type
        // TplPanel picks the component, and the empty path gives the root's own panel.
        Assert.Equal(new[] { btn.GetComponent<TplPanel>(), panel }, panel.Others);
    }

    [Fact]
    public void CreationCallbacksRunBeforeInstantiateReturnsWithFieldsAlreadySet()
    {
        _fx.WriteCatalog().Initialize();
        ObjectTemplate template = _fx.Load<ObjectTemplate>("UI/Layers/Main.prefab");
        var canvas = new SceneObject("Canvas", isRect: true);

        SceneObject main = template.Instantiate(canvas.Transform);

        // The inactive "Hidden" object gets no callbacks until it is activated.
        Assert.Equal(new[] { "create Btn", "enable Btn" }, TplProbe.Calls);
        // The label is "main", not "btn", because the probe's reference leads to the root's panel.
        // It also shows that references and the fields of other objects are in place before the
        // first OnCreate runs.
        Assert.Equal("main", main.Find("Top/Btn")!.GetComponent<TplProbe>()!.LabelAtCreate);
    }

    [Fact]
    public void InstancesShareNothingMutable()
    {
        _fx.WriteCatalog().Initialize();
        ObjectTemplate template = _fx.Load<ObjectTemplate>("UI/Layers/Main.prefab");

        SceneObject a = template.Instantiate();
        SceneObject b = template.Instantiate();
        TplPanel pa = a.GetComponent<TplPanel>()!;
        TplPanel pb = b.GetComponent<TplPanel>()!;
        // Changes a list and a nested object in one instance only; the second would show the
        // changes if both were filled from the same objects.
        pa.Names.Add("changed");
        pa.Nested!.Depth = 99;

        Assert.Equal(new[] { "a", "b" }, pb.Names);
        Assert.Equal(2, pb.Nested!.Depth);
        // References are resolved per instance: b's panel points to the button inside b, not to
        // the one in a.
        Assert.Same(b.Find("Top/Btn"), pb.Target);
        // Instantiated without a parent, the object becomes a root of the active scene.
        Assert.Contains(a, _fx.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void EngineWidgetsBindTheAgreedKeys()
    {
        // The keys are the widgets' template names, which can differ from the C# members: "text"
        // sets Content, "size" sets FontSize and "align" sets Alignment.
        _fx.Add("T/Widgets.prefab", "t/Widgets.prefab", """
            {"name": "W", "rect": {"size": [200, 50]}, "components": [
              {"type": "Image", "sprite": "UI/Atlas/icons#back", "color": "#FF000080", "raycastTarget": true, "fillMethod": "Radial360", "fillAmount": 0.25},
              {"type": "Text", "text": "Loading", "font": "default", "size": 32, "color": "#00FF00FF", "align": "UpperRight", "wrap": false}]}
            """).WriteCatalog().Initialize();

        SceneObject w = _fx.Load<ObjectTemplate>("T/Widgets.prefab").Instantiate(new SceneObject("Canvas", isRect: true).Transform);

        Image image = w.GetComponent<Image>()!;
        Assert.Equal(("back", new Color(1, 0, 0, 128 / 255f), true, FillMethod.Radial360, 0.25f),
            (image.Sprite!.Name, image.Color, image.RaycastTarget, image.FillMethod, image.FillAmount));
        Text text = w.GetComponent<Text>()!;
        Assert.Equal(("Loading", "default", 32f, Alignment.UpperRight, false, new Color(0, 1, 0, 1)),
            (text.Content, text.Font, text.FontSize, text.Alignment, text.Wrap, text.Color));
    }

    [Fact]
    public void ConvertedValuesGetTheSpritesTheyName()
    {
        // The converter registered for TplFrames reads this array as sprite references and fills
        // Sprites once they can be resolved.
        _fx.Add("T/Frames.prefab", "t/Frames.prefab", """
            {"name": "F", "components": [{"type": "TplPanel", "Frames": ["UI/Atlas/icons#back", "UI/Atlas/icons#home"]}]}
            """).WriteCatalog().Initialize();

        SceneObject f = _fx.Load<ObjectTemplate>("T/Frames.prefab").Instantiate();

        SpriteAtlas atlas = _fx.Load<SpriteAtlas>("UI/Atlas/icons");
        // The template names "back" first although the atlas lists "home" first, so the sprites
        // must follow the references and not the atlas.
        Assert.Equal(new[] { atlas.GetSprite("back"), atlas.GetSprite("home") }, f.GetComponent<TplPanel>()!.Frames!.Sprites);
    }

    [Fact]
    public void AnimatorStatesAreReadWithTheirSpritesLoaded()
    {
        // The sprite key holds a reference as text, so the atlas becomes a dependency of the
        // template although it appears only inside an animation track.
        _fx.Add("T/Dancer.prefab", "t/Dancer.prefab", """
            {"name": "D", "rect": {}, "components": [{"type": "Animator", "states": [
              {"name": "anim1", "layer": 0, "length": 1.2, "loop": true, "tracks": [
                {"target": "", "property": "position", "keys": [{"t": 0, "v": [0, 0]}, {"t": 0.6, "v": [0, 12]}]},
                {"target": "", "property": "sprite", "keys": [{"t": 0, "v": "UI/Atlas/icons#back"}]}]}]}]}
            """).WriteCatalog().Initialize();

        ObjectTemplate template = _fx.Load<ObjectTemplate>("T/Dancer.prefab");
        Animator a = template.Instantiate().GetComponent<Animator>()!;
        Animator b = template.Instantiate().GetComponent<Animator>()!;

        Assert.True(a.HasState("anim1", 0));
        Assert.Equal(1, a.ClipCount);
        // Each instance needs its own state collection, or changing the states of one animator
        // would change the other.
        Assert.NotSame(a.States, b.States);
        // Track 0 moves the position and track 1 swaps the sprite, so this is the key whose text
        // must have become a Sprite.
        AnimationKey spriteKey = a.States[0].Clip.Tracks[1].Keys[0];
        SpriteAtlas atlas = _fx.Load<SpriteAtlas>("UI/Atlas/icons");
        Assert.Same(atlas.GetSprite("back"), spriteKey.Sprite);
        // Keys made in code find sprites of loaded atlases through the animator's resolver.
        Assert.Same(atlas.GetSprite("home"), Animator.SpriteResolver!("UI/Atlas/icons#home"));
    }

    /// <summary>
    /// Pairs a template holding one fault with a fragment of the error it must cause. The faults
    /// range from syntax, unknown names and wrong value types to references that lead nowhere.
    /// Values are not bent to fit: 1.5 is refused for an int, not rounded. In the "Frames": 5 case
    /// the converter itself throws, as a number cannot be enumerated, and the error must still name
    /// the field.
    /// </summary>
    public static TheoryData<string, string> BrokenTemplates => new()
    {
        { """{"name": "A", "components": [""", "is not valid JSON" },
        { """{"name": "A", "components": [{"type": "NoSuchThing"}]}""", "unknown component type \"NoSuchThing\"" },
        { """{"name": "A", "components": [{"type": "TplPanel", "Nope": 1}]}""", "no public field or settable property \"Nope\"" },
        { """{"name": "A", "components": [{"type": "TplPanel", "Count": "three"}]}""", "field \"Count\": expected a number" },
        { """{"name": "A", "components": [{"type": "TplPanel", "Count": 1.5}]}""", "not a whole number" },
        { """{"name": "A", "components": [{"type": "TplPanel", "Mode": "Sideways"}]}""", "\"Sideways\" is not a member of TplMode" },
        { """{"name": "A", "components": [{"type": "TplPanel", "Tint": "#12"}]}""", "is not a colour" },
        { """{"name": "A", "components": [{"type": "TplPanel", "Offset": [1, 2, 3, 4, 5]}]}""", "cannot make a Vector2" },
        { """{"name": "A", "components": [{"type": "TplPanel", "Target": {"ref": "Missing/Child"}}]}""", "reference \"Missing/Child\": names no object" },
        { """{"name": "A", "components": [{"type": "TplPanel", "Other": {"ref": "", "component": "TplProbe"}}]}""", "a TplProbe cannot be set on a member of type TplPanel" },
        { """{"name": "A", "components": [{"type": "TplProbe", "Panel": {"ref": ""}}]}""", "has no TplPanel component" },
        { """{"name": "A", "components": [{"type": "TplPanel", "Icon": "UI/Atlas/icons#nope"}]}""", "atlas \"UI/Atlas/icons\" has no sprite \"nope\"" },
        { """{"name": "A", "components": [{"type": "TplPanel", "Icon": "no-hash"}]}""", "is not a sprite reference" },
        { """{"name": "A", "components": [{"type": "TplPanel", "Frames": ["UI/Atlas/icons#home", "UI/Atlas/icons#gone"]}]}""", "has no sprite \"gone\"" },
        { """{"name": "A", "components": [{"type": "TplPanel", "Frames": 5}]}""", "field \"Frames\"" },
        { """{"name": "A", "components": [{"type": "TplPanel", "ItemTemplate": {"template": "Nowhere/X"}}]}""", "Template \"Nowhere/X\": no such address" },
        { """{"name": "A", "childs": []}""", "unknown key \"childs\"" },
        { """{"name": "A", "components": [{"type": "Animator", "states": [{"name": "s", "tracks": [{"property": "wobble", "keys": []}]}]}]}""", "unknown property \"wobble\"" },
        { """{"name": "A", "components": [{"type": "Animator", "states": [{"name": "s", "tracks": [{"property": "sprite", "keys": [{"t": 0, "v": "UI/Atlas/icons#gone"}]}]}]}]}""", "has no sprite \"gone\"" },
        { """{"components": []}""", "needs a non-empty \"name\"" },
        { """{"name": "A", "children": [{"name": "B", "rect": {"size": [1]}}]}""", "object \"B\": \"size\" must be 2 numbers" },
    };

    /// <summary>
    /// Each broken template must end as a failed operation with no result and exactly one logged
    /// line, which names the template and the problem and equals the operation's Error. Some cases,
    /// such as "#gone", need the atlas loaded before the fault can be found, so the final count
    /// also shows that dependencies are released.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void BrokenTemplateFailsItsLoadWithOneLineNamingIt(string json, string problem)
    {
        _fx.Add("T/Bad.prefab", "t/Bad.prefab", json).WriteCatalog().Initialize();

        // LoadAsync is used because the failure is expected and has to be inspected on the
        // operation.
        AssetOperation<ObjectTemplate> op = _fx.Assets.LoadAsync<ObjectTemplate>("T/Bad.prefab");
        _fx.Await(op);

        Assert.False(op.Succeeded);
        Assert.Null(op.Result);
        string line = Assert.Single(_fx.Errors);
        Assert.Contains("T/Bad.prefab", line);
        Assert.Contains(problem, line);
        Assert.Equal(line, op.Error);
        // What the failed template had acquired was given back.
        Assert.Equal(0, _fx.Assets.LoadedCount);
    }

    [Fact]
    public void TemplateWithBrokenDependencyFailsAndReleasesTheOthers()
    {
        // The template needs an intact picture and an atlas that is not valid JSON, so one
        // dependency can load while the other fails.
        _fx.Add("UI/Atlas/broken.spriteatlas", "atlas/broken.spriteatlas", "{ nope")
            .Add("T/Dep.prefab", "t/Dep.prefab", """
                {"name": "A", "components": [{"type": "TplPanel", "Picture": {"asset": "UI/Pics/bg.png"}, "Icon": "UI/Atlas/broken#x"}]}
                """)
            .WriteCatalog().Initialize();

        AssetOperation<ObjectTemplate> op = _fx.Assets.LoadAsync<ObjectTemplate>("T/Dep.prefab");
        _fx.Await(op);

        Assert.False(op.Succeeded);
        // One line for the atlas and one for the template that needed it: the first gives the
        // cause, the second what it brought down.
        Assert.Equal(2, _fx.Errors.Count);
        Assert.Contains(_fx.Errors, e => e.Contains("UI/Atlas/broken.spriteatlas") && e.Contains("not valid JSON"));
        Assert.Contains(_fx.Errors, e => e.Contains("T/Dep.prefab") && e.Contains("failed to load"));
        // Zero means that the intact picture was let go too, not only the parts that failed.
        Assert.Equal(0, _fx.Assets.LoadedCount);
    }

    /// <summary>
    /// The setter of TplFaulty throws only when the value is assigned, so the load succeeds and
    /// Instantiate fails halfway through the tree. By then A, B and the probe may exist, and all of
    /// it has to be undone.
    /// </summary>
    [Fact]
    public void FailingSetterLeavesNoObjectBehind()
    {
        _fx.Add("T/Faulty.prefab", "t/Faulty.prefab", """
            {"name": "A", "children": [{"name": "B", "components": [{"type": "TplProbe"}, {"type": "TplFaulty", "Value": 1}]}]}
            """).WriteCatalog().Initialize();
        ObjectTemplate template = _fx.Load<ObjectTemplate>("T/Faulty.prefab");
        var canvas = new SceneObject("Canvas");
        // Counted after the canvas is created, so the comparison below sees only what Instantiate
        // leaves in the scene.
        int roots = _fx.Engine.Scenes.ActiveScene.Roots.Count;

        var e = Assert.Throws<AssetLoadException>(() => template.Instantiate(canvas.Transform));

        // The message leads to the fault by object, component and field, and also carries the text
        // of the setter's own exception.
        Assert.Contains("object \"B\", component TplFaulty, field \"Value\"", e.Message);
        Assert.Contains("value rejected", e.Message);
        Assert.Equal(0, canvas.Transform.ChildCount);
        Assert.Equal(roots, _fx.Engine.Scenes.ActiveScene.Roots.Count);
        // The probe stands before the faulty component on the same object, yet gets no callback:
        // callbacks wait until the fields of the whole tree are set.
        Assert.Empty(TplProbe.Calls);
    }

    /// <summary>
    /// T/A needs T/B and T/B needs T/A, so if each load simply waited for its dependency, neither
    /// would finish. The circle has to be detected and reported, and both templates released. The
    /// test looks for the message among the errors without fixing how many are logged.
    /// </summary>
    [Fact]
    public void TemplatesReferringToEachOtherFailInsteadOfWaitingForever()
    {
        _fx.Add("T/A.prefab", "t/A.prefab", """{"name": "A", "components": [{"type": "TplPanel", "ItemTemplate": {"template": "T/B"}}]}""")
            .Add("T/B.prefab", "t/B.prefab", """{"name": "B", "components": [{"type": "TplPanel", "ItemTemplate": {"template": "T/A"}}]}""")
            .WriteCatalog().Initialize();

        AssetOperation<ObjectTemplate> op = _fx.Assets.LoadAsync<ObjectTemplate>("T/A.prefab");
        _fx.Await(op);

        Assert.False(op.Succeeded);
        Assert.Contains(_fx.Errors, e => e.Contains("refer to each other in a circle"));
        Assert.Equal(0, _fx.Assets.LoadedCount);
    }
}
