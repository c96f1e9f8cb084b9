/*
 * Writes the packaged build to a temporary folder, starts a headless engine on it and loads each
 * scene and prefab through the engine's own catalogue. Component types are registered first,
 * because a template naming an unknown type is skipped rather than failed. Load failures are
 * collected over the whole run, and a closing list of required addresses stops skipping from
 * hiding templates that must work.
 */
using System.Text.Json;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;

namespace Quorvel.ContentBuilder.Tests.Build;

/// <summary>
/// The built templates as the engine reads them: every component type, field, reference, sprite
/// and animator state must bind. Templates whose screen code is not written yet are left out until
/// their component type exists, and then checked like the others.
/// </summary>
[Collection(BuiltContentCollection.Name)]
public sealed class EngineLoadTests(BuiltContent built) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each run has its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "quorvel-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing if the test failed before writing, and deleting a missing folder
        // would throw.
        if (Directory.Exists(_content))
        {
            Directory.Delete(_content, true);
        }
    }

    /// <summary>
    /// Yields the component types of a node and then of its descendants; either property may be
    /// absent. Types can repeat, which does not matter to the caller's Any.
    /// </summary>
    private static IEnumerable<string> TypesOf(JsonElement node)
    {
        if (node.TryGetProperty("components", out JsonElement cs))
        {
            foreach (JsonElement c in cs.EnumerateArray())
            {
                yield return c.GetProperty("type").GetString()!;
            }
        }
        if (node.TryGetProperty("children", out JsonElement children))
        {
            foreach (string t in children.EnumerateArray().SelectMany(TypesOf))
            {
                yield return t;
            }
        }
    }

    [Fact]
    public void Every_template_whose_component_types_exist_loads_and_binds_in_the_engine()
    {
        built.Output.Packaged().WriteTo(_content);
        // The host is disposed when the method ends, before Dispose deletes the folder it reads
        // from.
        using var host = new HeadlessHost(HeadlessHost.CreateTestOptions(_content));
        FirstScene.RegisterGameComponents();
        AssetCatalog assets = host.Engine.Assets;
        var catalog = assets.LoadCatalogAsync(assets.PackagedCatalogPath);
        // RunUntil drives the host until the condition holds and reports whether it did, so an
        // unfinished load fails here with its own message.
        Assert.True(host.RunUntil(() => catalog.IsDone, int.MaxValue), "the catalogue did not load");
        Assert.True(catalog.Succeeded, catalog.Error);

        var templates = built.Output.Assets.Files.Keys.Where(k => k.EndsWith(".prefab", StringComparison.Ordinal) || k.EndsWith(".scene", StringComparison.Ordinal)).ToList();
        var checkedOnes = new List<string>();
        var failures = new List<string>();
        foreach (string address in templates)
        {
            using var doc = JsonDocument.Parse(built.Output.Assets.Files[address]);
            // One unknown type anywhere in the tree is enough to leave the whole template out.
            if (TypesOf(doc.RootElement).Any(t => ComponentTypes.Find(t) == null))
            {
                continue;
            }
            var load = assets.LoadAsync<ObjectTemplate>(address);
            // The return value is not needed here: a load that never finished has not succeeded,
            // and the branch below tells the two cases apart in its message.
            host.RunUntil(() => load.IsDone, int.MaxValue);
            if (!load.Succeeded)
            {
                failures.Add($"{address}: {(load.IsDone ? load.Error : "did not finish loading")}");
                continue;
            }
            SceneObject instance = load.Result!.InstantiateDetached();
            if (address.EndsWith("GameLayer.prefab", StringComparison.Ordinal))
            {
                GameLayer stage = instance.GetComponent<GameLayer>()!;
                Assert.NotNull(stage.progerssImg);
                Assert.NotNull(stage.gameItemPref);
                // Counts only slots whose three references are all bound, so one lost reference
                // brings the count below eight.
                Assert.Equal(8, instance.GetComponentsInChildren<ModPlayerItem>().Count(p => p.audioSource != null && p.animator != null && p.defaultRoot != null));
            }
            SceneObject.DestroyImmediate(instance);
            // Reached only after a successful load and instantiation, so the list holds no skipped
            // or failed address.
            checkedOnes.Add(address);
        }
        // Asserted after the loop so that one run names every template that failed to load.
        Assert.Empty(failures);
        // What exists today must be among the checked: the first scene, the stage, its icon, the pop-ups and every mod's templates.
        foreach (string must in new[] { "LocalUI/Scenes/LoadLayer.scene", "LocalUI/Prefabs/Layers/GameLayer.prefab", "LocalUI/Prefabs/Items/ModItem.prefab",
                     "LocalUI/Prefabs/Layers/RateLayer.prefab", "LocalUI/Prefabs/Layers/AdLayer.prefab", "LocalUI/Prefabs/Layers/TipWindow.prefab", "Mod3/Prefab/default_7.prefab", "Mod6/Prefab/hollow_wail_0.prefab" })
        {
            Assert.Contains(must, checkedOnes);
        }
    }
}
