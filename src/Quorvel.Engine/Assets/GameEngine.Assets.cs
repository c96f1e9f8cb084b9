using Quorvel.Engine.Animation;
using Quorvel.Engine.Assets;

namespace Quorvel.Engine;

public sealed partial class GameEngine
{
    /// <summary>The folder of downloaded assets, in <see cref="EngineOptions.CacheFolder"/>.</summary>
    public const string AssetCacheFolderName = "assetcache";

    /// <summary>The packaged-asset catalogue: templates, atlases, textures, clips and texts by address.</summary>
    public AssetCatalog Assets { get; private set; } = null!;

    /// <summary>The built-in resources of <c>content/resources</c>, by name.</summary>
    public BuiltinResources Resources { get; private set; } = null!;

    private static readonly Func<string, Sprite?> s_findInFlowsEngine = static address => CurrentOrNull?.Assets?.FindLoadedSprite(address);

    partial void InitAssets()
    {
        Assets = new AssetCatalog(
            Path.Combine(Options.ContentDirectory, "assets"),
            Path.Combine(Options.CacheFolder, AssetCacheFolderName),
            Post,
            new WebRequestDownloader(Web));
        Resources = new BuiltinResources(Path.Combine(Options.ContentDirectory, "resources"), Post);
        // Sprite keys added in code (not read from a template) find their sprites among the loaded
        // atlases; with one engine per flow, among those of the engine the animator runs in.
        Animator.SpriteResolver = s_onePerFlow ? s_findInFlowsEngine : Assets.FindLoadedSprite;
    }

    partial void DisposeAssets()
    {
        if (Assets != null && !s_onePerFlow && Animator.SpriteResolver == Assets.FindLoadedSprite)
        {
            Animator.SpriteResolver = null;
        }

        Assets?.Dispose();
    }
}
