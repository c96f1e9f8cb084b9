/*
 * Checks that an Animator written in a template asset works once the template is loaded through
 * the catalogue and instantiated, and that bad state data stops the instantiation. Both tests add
 * assets to the fixture, write and initialise the catalogue, then load the template and
 * instantiate it under a canvas object. The first goes on to play a state, run host frames until
 * the atlas sprite arrives, and compare the atlas reference count before and after the object is
 * destroyed.
 */
using Quorvel.Engine.Animation;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Tests.Assets;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.Animation;

/// <summary>An animator written in the template format, loaded through the asset catalogue.</summary>
public sealed class AnimatorTemplateTests : IDisposable
{
    private readonly AssetFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void AnimatorStatesLoadFromATemplateAndSpriteKeysFindTheirAtlas()
    {
        _fx.AddAtlas("Mod1/Atlas/mod1.spriteatlas", "atlas/mod1.spriteatlas", 32, 16, ("open", 0, 0, 16, 16), ("shut", 16, 0, 16, 16))
            .Add("Mod1/Singer.prefab", "t/Singer.prefab", """
                {"name": "Singer", "rect": {"size": [100, 200]}, "components": [
                  {"type": "Animator", "states": [
                    {"name": "anim1", "layer": 0, "length": 1.2, "loop": true,
                     "tracks": [{"target": "", "property": "position", "keys": [{"t": 0, "v": [0, 0]}, {"t": 0.6, "v": [0, 12]}]},
                                {"target": "mouth", "property": "sprite", "keys": [{"t": 0, "v": "Mod1/Atlas/mod1#shut"}, {"t": 0.3, "v": "Mod1/Atlas/mod1#open"}]}]},
                    {"name": "1", "length": 0.5, "tracks": []}]}],
                 "children": [{"name": "mouth", "rect": {"size": [20, 10]}, "components": [{"type": "Image"}]}]}
                """)
            .WriteCatalog().Initialize();

        SceneObject singer = _fx.Load<ObjectTemplate>("Mod1/Singer.prefab").Instantiate(new SceneObject("Canvas", isRect: true).Transform);
        var animator = singer.GetComponent<Animator>()!;
        Assert.True(animator.HasState("anim1", 0));
        Assert.True(animator.HasState("1", 0));
        Assert.Equal(2, animator.ClipCount);

        // Half of the 1.2 s clip is 0.6 s, past the sprite key at 0.3 s, so the mouth must show
        // "open".
        animator.Play("anim1", 0, 0.5f);
        Image mouth = singer.Find("mouth")!.GetComponent<Image>()!;
        // The sprite may not be there right after Play, so frames are run until it is; logged
        // errors become the failure message.
        Assert.True(_fx.Host.RunUntil(() => mouth.Sprite != null, 100_000, TimeSpan.FromSeconds(10)), string.Join("\n", _fx.Errors));
        Assert.Equal("open", mouth.Sprite!.Name);

        // The animator holds its atlas until it goes.
        SpriteAtlas atlas = _fx.Load<SpriteAtlas>("Mod1/Atlas/mod1.spriteatlas");
        // The test's own load just above is in this count too, so the check compares before and
        // after instead of expecting zero.
        int held = _fx.Assets.GetReferenceCount(atlas);
        SceneObject.DestroyImmediate(singer);
        Assert.Equal(held - 1, _fx.Assets.GetReferenceCount(atlas));
    }

    [Fact]
    public void MalformedStatesFailTheInstantiationWithTheirPlace()
    {
        _fx.Add("Mod1/Bad.prefab", "t/Bad.prefab", """
                {"name": "Bad", "components": [{"type": "Animator", "states": [{"name": "a", "tracks": [{"property": "wobble", "keys": []}]}]}]}
                """)
            .WriteCatalog().Initialize();

        ObjectTemplate template = _fx.Load<ObjectTemplate>("Mod1/Bad.prefab");
        var e = Assert.ThrowsAny<Exception>(() => template.Instantiate(new SceneObject("Canvas").Transform));
        // ToString covers inner exceptions too, so the property name is found even if the error is
        // wrapped.
        Assert.Contains("wobble", e.ToString());
    }
}
