/*
 * Guards two properties of the build output: the same sources give the same bytes, and writing to
 * a folder leaves nothing behind from an earlier build. The first reuses the shared sources for a
 * second run; the second writes to a uniquely named temporary folder, which is removed even when
 * an assertion fails.
 */
using Quorvel.ContentBuilder.Validation;

namespace Quorvel.ContentBuilder.Tests.Build;

[Collection(BuiltContentCollection.Name)]
public sealed class DeterminismTests(BuiltContent built)
{
    [Fact]
    public void A_second_build_of_the_same_sources_is_byte_identical()
    {
        var again = BuildPipeline.Run(built.Sources, new Problems())!;
        var first = built.Output.Packaged().Files;
        var second = again.Packaged().Files;
        Assert.Equal(first.Keys, second.Keys);
        // The key comparison above ensures that second[k] exists; collecting names lets a failure
        // list each differing file.
        var differing = first.Keys.Where(k => !first[k].AsSpan().SequenceEqual(second[k])).ToList();
        Assert.Empty(differing);
    }

    [Fact]
    public void Writing_replaces_the_output_folder_whole()
    {
        string root = Path.Combine(Path.GetTempPath(), "quorvel-build-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "assets"));
            // A planted leftover: it would survive if writing merged into the existing folder.
            File.WriteAllText(Path.Combine(root, "assets", "stale.prefab"), "{}");
            built.Output.Packaged().WriteTo(root);
            Assert.False(File.Exists(Path.Combine(root, "assets", "stale.prefab")));
            Assert.True(File.Exists(Path.Combine(root, "assets", "catalog.json")));
            Assert.True(File.Exists(Path.Combine(root, "data", Quorvel.Game.Core.QuorvelConsts.FILE_VERSION)));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
