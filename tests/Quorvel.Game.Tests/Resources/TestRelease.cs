using System.Text;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Resources;

/// <summary>
/// A content-server release made from a packaged content folder, with some files changed: what an
/// operator publishes after editing a table or a sound. Written under "vantler/" of a root folder.
/// </summary>
internal sealed class TestRelease
{
    private readonly Dictionary<string, Dictionary<string, byte[]>> _groups = new(StringComparer.Ordinal);

    /// <summary>Every file of the packaged groups, as the packaged manifests list them.</summary>
    public TestRelease(string contentDirectory)
    {
        string data = Path.Combine(contentDirectory, "data");
        foreach (string group in (string[])[QuorvelConsts.RES_GROUP_CONFIG, QuorvelConsts.RES_GROUP_RES])
        {
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (ReadOnlySpan<char> line in VersionManifest.Lines(File.ReadAllText(Path.Combine(data, VersionManifest.GroupManifestName(group)))))
            {
                if (!VersionManifest.IsHeader(line))
                {
                    ManifestFile file = VersionManifest.ParseFileLine(line);
                    files[file.Name] = File.ReadAllBytes(Path.Combine(data, group, file.Name));
                }
            }

            _groups[group] = files;
        }
    }

    public static string TableKey(string table) => HashedPath.ForText(QuorvelTableParser.TablesFolder + table + ".txt");

    public static string SoundKey(int modId, string sound) => HashedPath.ForAudio(QuorvelConsts.GetAudioPath(modId, sound));

    public string TableText(string table) =>
        Encoding.UTF8.GetString(Encryption.Decrypt(_groups[QuorvelConsts.RES_GROUP_CONFIG][TableKey(table)], QuorvelConsts.EncryptionKey));

    public TestRelease SetTable(string table, string text)
    {
        _groups[QuorvelConsts.RES_GROUP_CONFIG][TableKey(table)] = Encryption.Encrypt(Encoding.UTF8.GetBytes(text), QuorvelConsts.EncryptionKey);
        return this;
    }

    public byte[] Sound(int modId, string sound) => _groups[QuorvelConsts.RES_GROUP_RES][SoundKey(modId, sound)];

    public TestRelease SetSound(int modId, string sound, byte[] bytes)
    {
        _groups[QuorvelConsts.RES_GROUP_RES][SoundKey(modId, sound)] = bytes;
        return this;
    }

    /// <summary>Writes the release's "vantler/" folder under <paramref name="root"/> with version <paramref name="ver"/>.</summary>
    public void WriteTo(string root, int ver) =>
        PipelineHarness.WriteRelease(Path.Combine(root, "vantler"), ver,
            _groups.Select(g => (g.Key, g.Value.Select(f => (f.Key, f.Value)).ToArray())).ToArray());
}
