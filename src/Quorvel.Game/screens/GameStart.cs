using Quorvel.Engine;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Analytics;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;

namespace Quorvel.Game.Screens;

/// <summary>
/// Builds the first scene in a fresh engine: the game's component types, the two canvases, the
/// global object (culture, timers, analytics, Firebase, Facebook) and the start-up screen under
/// "Canvas/SafeArea". Everything after that is driven by the start-up screen.
/// </summary>
public static class GameStart
{
    public const string LoadLayerTemplate = "LocalUI/Prefabs/Layers/LoadLayer";
    public const string GlobalObjectName = "QuorvelGlobal";

    /// <summary>
    /// Starts the game. The task ends when the start-up screen exists (null when the packaged
    /// content cannot be read; the screen then says so and the log names the file).
    /// </summary>
    public static Task<LoadLayer?> Begin()
    {
        // Callable before the first frame: the awaits below must come back on the engine's main
        // thread, so its context is the one they capture.
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(GameEngine.Current.MainThread);
        try
        {
            return BeginOnMainThread();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static async Task<LoadLayer?> BeginOnMainThread()
    {
        FirstScene.RegisterGameComponents();
        QuorvelGlobalComponent.ApplyGameCulture();
        Transform safeArea = FirstScene.BuildCanvases();
        BuildGlobalObject();

        AssetCatalog catalog = GameEngine.Current.Assets;
        ObjectTemplate? template = null;
        string? problem = null;
        try
        {
            // The start-up screen's own template comes from the packaged catalogue; the screen then
            // sets the catalogue up properly (possibly from the content server), so it starts clean.
            await catalog.LoadCatalogAsync(catalog.PackagedCatalogPath).Task;
            await AddressableUtil.Instance.LoadPrefabAsync(LoadLayerTemplate, (t, _) => template = t);
            if (template == null)
            {
                problem = $"the start-up screen \"{LoadLayerTemplate}\" is not in {catalog.PackagedCatalogPath}";
            }
        }
        catch (Exception e)
        {
            problem = e.Message;
        }
        finally
        {
            catalog.ClearCatalogs();
        }

        if (template == null)
        {
            ShowBrokenInstallation(safeArea, catalog.PackagedCatalogPath, problem);
            return null;
        }

        return template.Instantiate(safeArea).GetComponent<LoadLayer>();
    }

    /// <summary>Flushes what the game buffers for later: analytics events. Call once when the game ends.</summary>
    public static void End() => AnalyticDataHelper.Shutdown();

    private static void BuildGlobalObject()
    {
        var global = SceneObject.CreateDetached(GlobalObjectName);
        global.AddComponent<QuorvelGlobalComponent>();
        global.AddComponent<NoDestroyComponent>();
        global.AddComponent<TimerUtil>();
        global.AddComponent<AnalyticDataHelper>();
        global.AddComponent<FirebaseManager.FirebaseSDK>();
        global.AddComponent<FacebookManager>();
        global.Transform.SetParent(null, keepWorldPosition: false);
    }

    // Without the packaged content there is no template to show anything with: a plain text says
    // what is wrong instead of an empty window.
    private static void ShowBrokenInstallation(Transform safeArea, string file, string? problem)
    {
        GameLog.Error($"The game's content is missing or damaged ({file}): {problem}");
        var message = SceneObject.CreateDetached("ContentBroken", isRect: true);
        message.RectTransform!.StretchToParent();
        Text text = message.AddComponent<Text>();
        text.Content = "The game's content is missing or damaged. Please reinstall Quorvel.\n" + file;
        text.FontSize = 28;
        text.Alignment = Alignment.MiddleCenter;
        text.Wrap = true;
        message.Transform.SetParent(safeArea, keepWorldPosition: false);
        message.RectTransform.StretchToParent();
    }
}
