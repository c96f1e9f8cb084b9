using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;

namespace Quorvel.Game.Screens;

/// <summary>
/// Opens screens by identifier from their templates at "LocalUI/Prefabs/Layers/{name}", keeps one
/// live instance of each screen opened in the normal way, and remembers the screen closed last.
/// </summary>
public static class LayerManager
{
    public const string LayerAddressFormat = "LocalUI/Prefabs/Layers/{0}";
    public const string NormalParentPath = "Canvas/SafeArea";
    public const string PopUpParentPath = "Canvas_High/SafeArea";

    // The run's screens and lookups, kept in its session.
    private sealed class RunLayers
    {
        public readonly Dictionary<QuorvelConsts.Layer, LayerBase> Normal = new();
        public QuorvelConsts.Layer LastLayer = QuorvelConsts.Layer.MainLayer;
        public Canvas? Canvas;
        public CanvasScaler? Scaler;
        public float Width;
    }

    private static RunLayers Run => GameSession.Current.Get<RunLayers>();

    /// <summary>The run's one live instance of each screen opened in the normal way.</summary>
    public static Dictionary<QuorvelConsts.Layer, LayerBase> normalLayers => Run.Normal;

    /// <summary>The screen closed last in this run.</summary>
    public static QuorvelConsts.Layer curLastLayer { get => Run.LastLayer; set => Run.LastLayer = value; }

    /// <summary>The canvas of the object named "Canvas", found once.</summary>
    public static Canvas? canvas
    {
        get
        {
            RunLayers run = Run;
            return run.Canvas is { IsAlive: true } ? run.Canvas : run.Canvas = GameSession.Current.RunningEngine.Scenes.Find("Canvas")?.GetComponent<Canvas>();
        }
    }

    /// <summary>The scaler of <see cref="canvas"/>.</summary>
    public static CanvasScaler? canvasScaler
    {
        get
        {
            RunLayers run = Run;
            return run.Scaler is { IsAlive: true } ? run.Scaler : run.Scaler = canvas?.GetComponent<CanvasScaler>();
        }
    }

    /// <summary>The scaler's reference width, in canvas units.</summary>
    public static float width
    {
        get
        {
            RunLayers run = Run;
            if (run.Width == 0)
            {
                run.Width = canvasScaler?.ReferenceResolution.X ?? 0;
            }

            return run.Width;
        }
    }

    /// <summary>Opens a screen; completes when it is shown (or when there was nothing to show).</summary>
    public static async Task ShowLayer(QuorvelConsts.Layer layer, Transform? parent = null) => await Open(layer, parent);

    /// <summary>
    /// Opens a screen and gives it back once shown, so the caller hands it its data directly; null
    /// when there was nothing to show or the screen is not a <typeparamref name="T"/>.
    /// </summary>
    public static async Task<T?> ShowLayer<T>(QuorvelConsts.Layer layer, Transform? parent = null) where T : LayerBase =>
        await Open(layer, parent) as T;

    /// <summary>
    /// Starts loading a screen's template, and what it points at, before it is shown: the next
    /// showing of that screen takes the load over instead of starting its own.
    /// </summary>
    public static void Prefetch(QuorvelConsts.Layer layer) =>
        AddressableUtil.Instance.Assets.Prefetch([string.Format(CultureInfo.InvariantCulture, LayerAddressFormat, layer) + AddressableUtil.PrefabExtension]);

    private static async Task<LayerBase?> Open(QuorvelConsts.Layer layer, Transform? parent)
    {
        // Whether a live cached instance exists is decided when the screen is asked for, so two
        // requests made before the template arrives each build their own instance (the later one
        // ends up cached), while a request for a hidden cached screen brings that screen back.
        LayerBase? cachedAtRequest = normalLayers.TryGetValue(layer, out LayerBase? known) && known.IsAlive ? known : null;
        ObjectTemplate? template = null;
        await AddressableUtil.Instance.LoadPrefabAsync(string.Format(LayerAddressFormat, layer), (t, _) => template = t);
        if (template == null)
        {
            return null;
        }

        // Only screens that open in the normal way are cached, so a live cached instance means the
        // template opens that way: re-activate it without building another copy.
        if (cachedAtRequest is { IsAlive: true })
        {
            cachedAtRequest.SceneObject.SetActive(true);
            return cachedAtRequest;
        }

        SceneObject instance = template.InstantiateDetached();
        LayerBase? screen = instance.GetComponent<LayerBase>();
        if (screen == null)
        {
            SceneObject.DestroyImmediate(instance);
            return null;
        }

        eLayerOpen mode = screen.mOpenMode;
        screen.mLayer = layer;

        Transform? target;
        switch (mode)
        {
            case eLayerOpen.Normal:
                target = FindParent(NormalParentPath);
                break;
            case eLayerOpen.Second:
                target = FindParent(NormalParentPath);
                break;
            case eLayerOpen.PopUp:
                target = FindParent(PopUpParentPath);
                break;
            default:
                target = parent;
                break;
        }

        // Parenting into the live scene runs the new screen's creation and enable steps now.
        instance.Transform.SetParent(target, keepWorldPosition: false);
        if (mode == eLayerOpen.Normal)
        {
            normalLayers[layer] = screen;
        }

        return screen;
    }

    /// <summary>Deactivates the cached instance of a screen, if there is a live one.</summary>
    public static void HideLayer(QuorvelConsts.Layer layer)
    {
        if (normalLayers.TryGetValue(layer, out LayerBase? cached) && cached.IsAlive)
        {
            cached.SceneObject.SetActive(false);
        }
    }

    private static Transform FindParent(string path) =>
        GameEngine.Current.Scenes.Find(path)?.Transform
        ?? throw new InvalidOperationException($"The scene has no \"{path}\" object to put screens under.");
}
