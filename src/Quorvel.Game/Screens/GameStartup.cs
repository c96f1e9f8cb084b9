using System.Numerics;
using FirebaseManager;
using Quorvel.Engine;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Analytics;
using Quorvel.Game.Core;

namespace Quorvel.Game.Screens;

/// <summary>
/// Brings the game up in a running engine: the first scene (global objects, the screen canvases
/// and the start-up loading screen) from the packaged scene "LocalUI/Scenes/LoadLayer.scene".
/// Everything after that is the loading screen's work.
/// </summary>
public static class GameStartup
{
    public const string SceneAddress = "LocalUI/Scenes/LoadLayer.scene";

    /// <summary>The root objects the scene file holds under its own root.</summary>
    public const string GlobalObjectName = "QuorvelGlobal";

    /// <summary>Starts loading the first scene; the returned task ends when it stands (or the fallback message does).</summary>
    public static Task Start(GameEngine engine)
    {
        QuorvelGlobalComponent.ApplyGameCulture();
        FirstScene.RegisterGameComponents();
        SoundSettings.Apply();
        RouteDroppedFiles(engine);
        // Until the menu takes input (the start-up screen ends it), each load's result is taken up
        // at once, not at the next frame time.
        engine.Time.FrameOnResults = true;
        var done = new TaskCompletionSource();
        engine.Post(async () =>
        {
            try
            {
                await LoadFirstScene(engine);
            }
            catch (Exception e)
            {
                Log.Error("Starting the game failed: " + e);
                ShowFatal("The game could not start: " + e.Message);
            }

            done.TrySetResult();
        });
        return done.Task;
    }

    // Files dropped onto the window, by kind, whatever screen shows: a mix joins "My mixes" at once,
    // a mod package waits for the menu to install it; anything else is read as a mix, which names
    // what it is not.
    private static void RouteDroppedFiles(GameEngine engine)
    {
        engine.FileDrops.Register(Mixes.MixFile.Extension, Mixes.MixService.TakeDroppedFile);
        engine.FileDrops.Register(PlayerMods.PlayerModPackage.Extension, PlayerMods.PlayerModDropTarget.TakeDroppedFile);
        engine.FileDrops.Unclaimed = Mixes.MixService.TakeDroppedFile;
    }

    private static async Task LoadFirstScene(GameEngine engine)
    {
        AssetCatalog catalog = engine.Assets;
        AssetOperation<Catalog> packaged = catalog.LoadCatalogAsync(catalog.PackagedCatalogPath);
        try
        {
            await packaged;
        }
        catch (AssetLoadException)
        {
            ShowFatal($"The game's content is missing or damaged ({catalog.PackagedCatalogPath}): {packaged.Error}");
            return;
        }

        AssetOperation<ObjectTemplate> sceneLoad = catalog.LoadAsync<ObjectTemplate>(SceneAddress);
        ObjectTemplate scene;
        try
        {
            scene = await sceneLoad;
        }
        catch (AssetLoadException)
        {
            ShowFatal($"The game's first scene cannot be loaded: {sceneLoad.Error}");
            return;
        }

        // The loading screen brings the catalogue up itself (packaged or updated); it starts from none.
        catalog.ClearCatalogs();

        SceneObject root = scene.InstantiateDetached();
        SceneObject? global = root.Find(GlobalObjectName);
        if (global != null)
        {
            global.AddComponent<AnalyticDataHelper>();
            global.AddComponent<FirebaseSDK>();
            global.AddComponent<FacebookManager>();
            global.AddComponent<KeyHelpKeys>();
            global.AddComponent<SaveTroubleNotice>();
        }

        // The file's root only groups the scene's roots; they stand on their own in the scene.
        while (root.Transform.ChildCount > 0)
        {
            root.Transform.GetChild(0).SetParent(null, keepWorldPosition: false);
        }

        SceneObject.DestroyImmediate(root);
        Log.Info("First scene loaded.");
    }

    /// <summary>A last resort when the packaged content cannot be used: a plain message on screen, and the log says why.</summary>
    public static void ShowFatal(string message) => ShowFatalText(message + "\n\nPlease reinstall Quorvel.");

    /// <summary>As <see cref="ShowFatal"/>, with <paramref name="text"/> shown as given (already in the player's language).</summary>
    public static void ShowFatalText(string text)
    {
        Log.Error(text);
        Transform safeArea = GameEngine.Current.Scenes.Find(LayerManager.NormalParentPath)?.Transform ?? FirstScene.BuildCanvases();
        SceneObject holder = SceneObject.CreateDetached("FatalMessage", isRect: true);
        RectTransform rt = holder.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(-160, -160);
        Text label = holder.AddComponent<Text>();
        label.Content = text;
        label.FontSize = 28;
        label.Alignment = Alignment.MiddleCenter;
        label.Wrap = true;
        label.Color = Color.White;
        holder.Transform.SetParent(safeArea, keepWorldPosition: false);
    }
}
