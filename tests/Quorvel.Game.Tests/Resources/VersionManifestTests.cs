/*
 * Pins down the text formats that describe a release and the checks on the names inside them. The
 * first tests parse manifest lines and whole group manifests; Write then produces a release in a
 * temporary folder, whose bytes are compared with the expected text and hashes. The name tests
 * decide which file and group names may become paths. The last ones cover the cache line, a
 * separate format with a fourth field that QuorvelResInfo writes and reads back.
 */
using System.Security.Cryptography;
using System.Text;
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tests.Resources;

public sealed class VersionManifestTests
{
    [Theory]
    [InlineData("Tables/abc|aGFzaA==|120")]
    [InlineData("Tables/abc@aGFzaA==@120")]
    [InlineData("Tables/abc|aGFzaA==@120|ignored")]
    public void FileLines_AcceptBarAndAtSeparators(string line)
    {
        // The third row shows that a line may mix both separators and that fields after the size
        // are dropped.
        Assert.Equal(new ManifestFile("Tables/abc", "aGFzaA==", 120), VersionManifest.ParseFileLine(line));
    }

    [Theory]
    [InlineData("Tables/abc|aGFzaA==", "2 fields")]
    [InlineData("Tables/abc|aGFzaA==|12x", "'12x'")]
    public void BadFileLines_NameTheLineAndTheProblem(string line, string problem)
    {
        // The message must quote the whole line as well as the problem, so a bad entry can be
        // found in a long manifest.
        var e = Assert.Throws<FormatException>(() => VersionManifest.ParseFileLine(line));
        Assert.Contains(problem, e.Message);
        Assert.Contains(line, e.Message);
    }

    [Theory]
    [InlineData("\uFEFFVer:3|FileCount:2\na|h1|1\nb|h2|2\n")]
    [InlineData("Ver:3|FileCount:2\r\na|h1|1\r\nb|h2|2\r\n")]
    [InlineData("Ver:3|FileCount:2\ra|h1|1\r\rb|h2|2")]
    public void GroupManifests_ReadTheSameWhateverTheLineEnds(string text)
    {
        // The byte order mark goes first, so that the header line begins with Ver. The doubled \r
        // in the last row must yield no empty line, which is why three lines are expected each
        // time.
        string[] lines = VersionManifest.SplitLines(VersionManifest.StripBom(text));

        Assert.Equal(3, lines.Length);
        Assert.True(VersionManifest.IsHeader(lines[0]));
        Assert.Equal((3, 2), VersionManifest.ParseGroupHeader(lines[0]));
        Assert.Equal(new ManifestFile("b", "h2", 2), VersionManifest.ParseFileLine(lines[2]));
    }

    [Fact]
    public void Write_GivesAReleaseWhoseIndexHashesTheManifestBytes()
    {
        using var folder = new TempFolder();
        byte[] table = Encoding.UTF8.GetBytes("cipher text stand-in");
        // Of takes the hash and size from the bytes, here 20 of them; the second entry's hash and
        // size are written just as given.
        var files = new[] { ManifestFile.Of("Tables/0f1e", table), new ManifestFile("Audio/Mod3/ab.mp3", "h", 7) };

        // The second group is empty on purpose: its manifest is then the header line alone, and
        // the index still lists it with a count of 0.
        VersionManifest.Write(folder.Path, "quorvel_allver_100.ver.txt", 4, [("quorvel_config_100", files), ("resources", [])]);

        byte[] manifest = File.ReadAllBytes(folder.Combine("quorvel_config_100.ver.txt"));
        Assert.Equal("Ver:4|FileCount:2\nTables/0f1e|" + Convert.ToBase64String(SHA1.HashData(table)) + "|20\nAudio/Mod3/ab.mp3|h|7\n", Encoding.UTF8.GetString(manifest));
        string index = File.ReadAllText(folder.Combine("quorvel_allver_100.ver.txt"));
        // Each index line holds the Base64 SHA-1 of that group's manifest bytes, so any change to
        // how a manifest is written, even a line end, changes the index too.
        Assert.Equal(
            "Ver:4\nquorvel_config_100|" + Convert.ToBase64String(SHA1.HashData(manifest)) + "|2\nresources|" +
            VersionManifest.HashOf(Encoding.UTF8.GetBytes("Ver:4|FileCount:0\n")) + "|0\n",
            index);
        // 0xEF is the first byte of a UTF-8 byte order mark. ReadAllText drops such a mark, so the
        // text comparison above could not notice one.
        Assert.NotEqual(0xEF, File.ReadAllBytes(folder.Combine("quorvel_allver_100.ver.txt"))[0]);
    }

    /// <summary>
    /// A bar inside a name would be read as a field separator, and a leading .. would climb out of
    /// the group folder, so Write throws and names the entry.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a|b")]
    public void Write_RefusesNamesThatCannotBeReadBack(string name)
    {
        using var folder = new TempFolder();
        var e = Assert.Throws<ArgumentException>(() =>
            VersionManifest.Write(folder.Path, "index.ver.txt", 1, [("g", new[] { new ManifestFile(name, "h", 1) })]));
        Assert.Contains(name, e.Message);
    }

    /// <summary>
    /// Parent steps are allowed while the path stays inside: a/../b goes down, back and down again,
    /// but a/../../outside ends one level above. a/.. is refused because it names the folder
    /// itself, not a file. Backslashes count as separators, and drive prefixes are refused even
    /// without a slash.
    /// </summary>
    [Theory]
    [InlineData("Tables/900150983cd24fb0d6963f7d28e17f72", true)]
    [InlineData("Audio/Mod3/x.mp3", true)]
    [InlineData("a/../b", true)]
    [InlineData("../outside", false)]
    [InlineData("a/../../outside", false)]
    [InlineData("..\\outside", false)]
    [InlineData("a\\..\\..\\outside", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\\\server\\share", false)]
    [InlineData("C:/Windows/win.ini", false)]
    [InlineData("c:evil", false)]
    [InlineData("a/..", false)]
    [InlineData("", false)]
    public void FileNames_ThatWouldLeaveTheGroupFolderAreUnsafe(string name, bool safe)
    {
        Assert.Equal(safe, ManifestPath.IsSafeFileName(name));
    }

    [Theory]
    [InlineData("quorvel_config_100", true)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:", false)]
    public void GroupNames_MustBeOnePlainFolder(string group, bool safe)
    {
        Assert.Equal(safe, ManifestPath.IsSafeGroupName(group));
    }

    /// <summary>
    /// The last field packs the state and needupdate into one number, so both must survive the
    /// round trip. The group is not in the line, so the reader has to supply it.
    /// </summary>
    [Theory]
    [InlineData(QuorvelResState.ResState_UseLocal, true, "n|h|5|17")]
    [InlineData(QuorvelResState.ResState_UseDownloaded, false, "n|h|5|2")]
    [InlineData(QuorvelResState.ResState_UseRemote, true, "n|h|5|19")]
    [InlineData(QuorvelResState.ResState_Error, false, "n|h|5|0")]
    public void CacheLines_CarryTheStateCodeBothWays(QuorvelResState state, bool needUpdate, string line)
    {
        var info = new QuorvelResInfo("g", "n", "h", 5) { state = state, needupdate = needUpdate };
        Assert.Equal(line, info.ToString());

        QuorvelResInfo back = QuorvelResInfo.FromCacheLine("g", line);
        Assert.Equal(state, back.state);
        Assert.Equal(needUpdate, back.needupdate);
    }

    [Fact]
    public void CacheLines_MustUseBarsOnly()
    {
        // Manifest lines accept @ as a separator, but the same fields in a cache line must be
        // refused.
        Assert.Throws<FormatException>(() => QuorvelResInfo.FromCacheLine("g", "n@h@5@17"));
    }
}
