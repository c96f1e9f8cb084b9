/*
 * Checks how LayerManager creates, reuses, parents and drops screens, using a headless engine and
 * in-memory prefab templates instead of packaged content. The constructor has to register the
 * component type, install the fake assets and build the canvases before a layer is shown. Tests
 * then call Show, which runs the request inside an engine frame and waits for it, and look at the
 * outcome through Screens or LayerManager's own tables.
 */
using Quorvel.Engine.Assets;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Tests.Assets;

namespace Quorvel.Game.Tests.Screens;

/// <summary>A screen that counts its enable steps.</summary>
public sealed class CountingScreen : LayerBase
{
    public int Enables;
    public QuorvelConsts.Layer LayerAtCreation;

    /// <summary>
    /// Copies mLayer during creation, so a test can tell that the layer was assigned before this
    /// step ran and not after it.
    /// </summary>
    protected override void OnCreate() => LayerAtCreation = mLayer;

    protected override void OnEnable() => Enables++;
}

public sealed class LayerManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeAssets _assets = new();

    public LayerManagerTests()
    {
        // The templates name their component as the text "CountingScreen", so this assembly's
        // types must be registered before a template is instantiated.
        ComponentTypes.Register(typeof(CountingScreen).Assembly);
        AddressableUtil.Instance.Reset(_assets);
        FirstScene.BuildCanvases();
        // MainLayer alone closes by hiding, and RateLayer alone opens as a pop-up. AdLayer gets no
        // template, which the missing-template test depends on.
        AddScreen(QuorvelConsts.Layer.MainLayer, "Normal", "Hide");
        AddScreen(QuorvelConsts.Layer.GameLayer, "Normal", "Normal");
        AddScreen(QuorvelConsts.Layer.RateLayer, "PopUp", "Normal");
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private void AddScreen(QuorvelConsts.Layer layer, string open, string close) =>
        _assets.Add($"LocalUI/Prefabs/Layers/{layer}.prefab",
            FakeAssets.Template(layer.ToString(), layer.ToString(), $"{{\"type\":\"CountingScreen\",\"mOpenMode\":\"{open}\",\"mCloseMode\":\"{close}\"}}"));

    private void Show(QuorvelConsts.Layer layer)
    {
        // The completed placeholder is replaced once the posted action runs in the first step.
        // Without that step the wait below would see the placeholder and end at once.
        Task t = Task.CompletedTask;
        _host.Engine.Post(() => t = LayerManager.ShowLayer(layer));
        _host.Step();
        Assert.True(_host.RunUntil(() => t.IsCompleted, 30));
        // IsCompleted is also true for a faulted task, so this rethrows a failure inside
        // ShowLayer.
        t.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Inactive screens are included so that a hidden, cached one still counts; destroyed ones are
    /// filtered out.
    /// </summary>
    private List<CountingScreen> Screens(QuorvelConsts.Layer layer) =>
        _host.Engine.Scenes.FindComponents<CountingScreen>(includeInactive: true).Where(s => s.mLayer == layer && s.IsAlive).ToList();

    [Fact]
    public void TheCachedScreenIsReactivatedWithItsEnableStep()
    {
        Show(QuorvelConsts.Layer.MainLayer);
        CountingScreen menu = Screens(QuorvelConsts.Layer.MainLayer).Single();
        Assert.Equal(QuorvelConsts.Layer.MainLayer, menu.LayerAtCreation);
        Assert.Same(_host.Engine.Scenes.Find("Canvas/SafeArea")!.Transform, menu.Transform.Parent);

        LayerManager.HideLayer(QuorvelConsts.Layer.MainLayer);
        Assert.False(menu.SceneObject.ActiveSelf);
        Show(QuorvelConsts.Layer.MainLayer);
        Assert.True(menu.SceneObject.ActiveSelf);
        // One enable comes from the first show and one from the reactivation.
        Assert.Equal(2, menu.Enables);
        Assert.Single(Screens(QuorvelConsts.Layer.MainLayer));
    }

    [Fact]
    public void ANormalCloseRecordsTheLayerAndTheNextShowMakesAFreshOne()
    {
        Show(QuorvelConsts.Layer.GameLayer);
        CountingScreen stage = Screens(QuorvelConsts.Layer.GameLayer).Single();
        stage.Close();
        // Checked before the next step: the layer is recorded during Close itself, while the
        // screen is only required to be gone a frame later.
        Assert.Equal(QuorvelConsts.Layer.GameLayer, LayerManager.curLastLayer);
        _host.Step();
        Assert.False(stage.IsAlive);

        Show(QuorvelConsts.Layer.GameLayer);
        Assert.NotSame(stage, Screens(QuorvelConsts.Layer.GameLayer).Single());
    }

    [Fact]
    public void HidingAScreenNeverShownOrAlreadyGoneDoesNothing()
    {
        LayerManager.HideLayer(QuorvelConsts.Layer.AdLayer);
        Show(QuorvelConsts.Layer.GameLayer);
        CountingScreen stage = Screens(QuorvelConsts.Layer.GameLayer).Single();
        // Destroys the screen without telling LayerManager, so the hide below meets an instance
        // that is already dead.
        SceneObject.DestroyImmediate(stage.SceneObject);
        LayerManager.HideLayer(QuorvelConsts.Layer.GameLayer);
        Show(QuorvelConsts.Layer.GameLayer);
        Assert.Single(Screens(QuorvelConsts.Layer.GameLayer));
    }

    [Fact]
    public void TwoEarlyShowsMakeTwoInstancesAndTheLaterIsCached()
    {
        // Holding the template keeps the first load pending, so the second request starts before
        // there is an instance to reuse.
        _assets.Hold("LocalUI/Prefabs/Layers/MainLayer.prefab");
        Task first = Task.CompletedTask, second = Task.CompletedTask;
        // Game code runs inside frames, where continuations come back to the main thread.
        _host.Engine.Post(() =>
        {
            first = LayerManager.ShowLayer(QuorvelConsts.Layer.MainLayer);
            second = LayerManager.ShowLayer(QuorvelConsts.Layer.MainLayer);
        });
        _host.Step();
        _host.Engine.Post(() => _assets.Open("LocalUI/Prefabs/Layers/MainLayer.prefab"));
        _host.RunUntil(() => first.IsCompleted && second.IsCompleted, 30);
        Assert.True(first.IsCompleted && second.IsCompleted, $"{first.Status} {first.Exception} / {second.Status} {second.Exception}");

        List<CountingScreen> menus = Screens(QuorvelConsts.Layer.MainLayer);
        Assert.Equal(2, menus.Count);
        Assert.Same(menus[1], LayerManager.normalLayers[QuorvelConsts.Layer.MainLayer]);
    }

    [Fact]
    public void PopUpsGoOnTheHighCanvasAndAMissingTemplateShowsNothing()
    {
        Show(QuorvelConsts.Layer.RateLayer);
        Assert.Same(_host.Engine.Scenes.Find("Canvas_High/SafeArea")!.Transform, Screens(QuorvelConsts.Layer.RateLayer).Single().Transform.Parent);
        Assert.False(LayerManager.normalLayers.ContainsKey(QuorvelConsts.Layer.RateLayer));

        // Show rethrows failures, so getting past this line proves that a missing template ends
        // the request without an exception.
        Show(QuorvelConsts.Layer.AdLayer);
        Assert.Empty(Screens(QuorvelConsts.Layer.AdLayer));
    }
}
