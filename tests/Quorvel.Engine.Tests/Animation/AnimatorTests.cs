/*
 * Plays small JSON-defined clips on a "body" object with an "eyes" child and checks the pose they
 * leave there. The constructor builds the scene anew for each case, and Play applies the pose at
 * once, so some tests run no frames at all. Others advance the headless host at 60 frames a
 * second. The last test feeds malformed JSON to the reader alone.
 */
using System.Numerics;
using System.Text.Json;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.Animation;

/// <summary>
/// Tests in one collection do not run in parallel, which matters because the sprite resolver set
/// below is static.
/// </summary>
[Collection(OneEngineCollection.Name)]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Key times are in seconds. An empty target is the animator's own object, and "eyes" is its
    /// child. States "1" and "2" give no layer and land on layer 0; "1" gives no loop and plays
    /// once.
    /// </summary>
    private const string Controller = """
        [
          {"name": "anim1", "layer": 0, "length": 1.2, "loop": true,
           "tracks": [{"target": "", "property": "position", "keys": [{"t": 0, "v": [0, 0]}, {"t": 0.6, "v": [0, 12]}, {"t": 1.2, "v": [0, 0]}]},
                      {"target": "eyes", "property": "sprite", "keys": [{"t": 0, "v": "m#open"}, {"t": 0.5, "v": "m#shut"}]}]},
          {"name": "1", "length": 0.5,
           "tracks": [{"target": "eyes", "property": "scale", "keys": [{"t": 0, "v": [1, 1]}, {"t": 0.5, "v": [2, 3]}]},
                      {"target": "eyes", "property": "alpha", "keys": [{"t": 0, "v": 1}, {"t": 0.5, "v": 0}]}]},
          {"name": "2", "length": 1,
           "tracks": [{"target": "eyes", "property": "active", "keys": [{"t": 0, "v": true}, {"t": 0.5, "v": false}]}]},
          {"name": "set_in", "layer": 1, "length": 0.1,
           "tracks": [{"target": "", "property": "rotation", "keys": [{"t": 0, "v": 0}, {"t": 0.1, "v": 90}]}]}
        ]
        """;

    private readonly HeadlessHost _host = new();
    private readonly Animator _animator;
    private readonly RectTransform _body;
    private readonly Image _eyes;
    private readonly Dictionary<string, Sprite> _sprites;

    public AnimatorTests()
    {
        var texture = new Texture("t", 2, 2, new byte[16]);
        _sprites = new[] { "m#open", "m#shut" }.ToDictionary(n => n, n => new Sprite(n, texture, new RectF(0, 0, 1, 1)));
        // An address outside the two known sprites resolves to null.
        Animator.SpriteResolver = address => _sprites.GetValueOrDefault(address);

        var body = new SceneObject("body", isRect: true);
        _body = body.RectTransform!;
        // A start away from zero shows that position keys are added to it: a key of 12 puts the
        // body at y 62, not 12.
        _body.AnchoredPosition = new Vector2(100, 50);
        var eyes = new SceneObject("eyes", isRect: true);
        eyes.Transform.SetParent(_body, false);
        _eyes = eyes.AddComponent<Image>();
        // The alpha track of state "1" is checked through this component.
        eyes.AddComponent<CanvasGroup>();
        _animator = body.AddComponent<Animator>();
        _animator.States = AnimatorStatesReader.Read(JsonDocument.Parse(Controller).RootElement);
    }

    public void Dispose()
    {
        // The resolver is static and would otherwise outlive this test, still holding its sprites.
        Animator.SpriteResolver = null;
        _host.Dispose();
    }

    [Theory]
    [InlineData("anim1", 0, true)]
    [InlineData("1", 0, true)]
    [InlineData("set_in", 1, true)]
    [InlineData("set_in", 0, false)]
    [InlineData("anim1", 1, false)]
    [InlineData("Anim1", 0, false)]
    [InlineData("3", 0, false)]
    public void StatesAreFoundByNameAndLayer(string name, int layer, bool expected)
    {
        Assert.Equal(expected, _animator.HasState(name, layer));
        // The count covers both layers: three states on layer 0 and one on layer 1.
        Assert.Equal(4, _animator.ClipCount);
    }

    [Theory]
    // normalized start time, frames run at 60 fps => expected y offset of the body, eyes sprite
    [InlineData(0f, 0, 0f, "m#open")]
    [InlineData(0.25f, 0, 6f, "m#open")]
    [InlineData(0f, 18, 6f, "m#open")]      // 0.3 s in
    [InlineData(0.5f, 0, 12f, "m#shut")]
    [InlineData(1.25f, 0, 6f, "m#open")]    // a looping clip wraps
    [InlineData(0.75f, 36, 6f, "m#open")]   // 0.9 s + 0.6 s = 1.5 s, wrapped to 0.3 s
    public void PlayingSamplesPositionOffsetsAndSteppedSprites(float normalized, int frames, float y, string sprite)
    {
        // The start is a fraction of the 1.2 s clip: 0.25 is 0.3 s, halfway to the key at 0.6 s,
        // so y is 6. Sprites do not blend: "m#open" holds until 0.5 s, then "m#shut" until the
        // clip wraps.
        _animator.Play("anim1", 0, normalized);
        _host.RunFrames(frames);
        Assert.Equal(100f, _body.AnchoredPosition.X, 3);
        Assert.Equal(50f + y, _body.AnchoredPosition.Y, 2);
        Assert.Equal(sprite, _eyes.Sprite!.Name);
        Assert.Equal("anim1", _animator.GetCurrentStateName());
    }

    [Fact]
    public void AClipThatDoesNotLoopHoldsItsLastPoseAndStops()
    {
        _animator.Play("1");
        // 15 frames are 0.25 s, half of the clip, so scale x is halfway from 1 to 2 and alpha
        // halfway from 1 to 0.
        _host.RunFrames(15);
        Assert.True(_animator.IsPlaying());
        Assert.Equal(1.5f, _eyes.Transform.LocalScale.X, 2);
        Assert.Equal(0.5f, _eyes.GetComponent<CanvasGroup>()!.Alpha, 2);

        // This makes 0.75 s in all, past the 0.5 s end; the time stays at 1 and does not wrap.
        _host.RunFrames(30);
        Assert.False(_animator.IsPlaying());
        Assert.Equal(1f, _animator.GetNormalizedTime());
        // The key has only x and y, and z keeps its 1.
        Assert.Equal(new Vector3(2, 3, 1), _eyes.Transform.LocalScale);
        Assert.Equal(0f, _eyes.GetComponent<CanvasGroup>()!.Alpha);

        // Stopped: the pose is no longer forced.
        _eyes.Transform.LocalScale = Vector3.One;
        // A clip still in force would write (2, 3, 1) back in this step.
        _host.Step();
        Assert.Equal(Vector3.One, _eyes.Transform.LocalScale);
    }

    [Fact]
    public void LayersPlayTogetherAndAnUnknownStateChangesNothing()
    {
        // 0.6 s is past the key at 0.5 s that switches the eyes off.
        _animator.Play("2", 0, 0.6f);
        // Half of 0.1 s is halfway from 0 to 90 degrees, hence 45.
        _animator.Play("set_in", 1, 0.5f);
        Assert.False(_eyes.SceneObject.ActiveSelf);
        Assert.Equal(45f, _body.LocalRotationDegrees, 3);

        // An unknown name neither throws nor disturbs the state playing on layer 0, nor its time.
        _animator.Play("missing");
        Assert.Equal("2", _animator.GetCurrentStateName(0));
        Assert.Equal(0.6f, _animator.GetNormalizedTime(0));
    }

    [Theory]
    [InlineData("""{"name": "a"}""", "must be an array")]
    [InlineData("""[{"length": 1}]""", "state 0 has no \"name\"")]
    [InlineData("""[{"name": "a", "tracks": [{"property": "wobble", "keys": []}]}]""", "unknown property \"wobble\"")]
    [InlineData("""[{"name": "a", "tracks": [{"property": "position"}]}]""", "state \"a\" track 0 needs a \"keys\" array")]
    [InlineData("""[{"name": "a", "tracks": [{"property": "scale", "keys": [{"t": 0, "v": {"x": 1}}]}]}]""", "track 0 key 0")]
    [InlineData("""[{"name": "a", "length": "long"}]""", "\"length\" must be a finite number")]
    public void MalformedStatesAreRefusedWithTheirPlace(string json, string message)
    {
        // Only a fragment of each message is compared; states, tracks and keys are numbered from 0
        // in it.
        var e = Assert.Throws<FormatException>(() => AnimatorStatesReader.Read(JsonDocument.Parse(json).RootElement));
        Assert.Contains(message, e.Message);
    }
}
