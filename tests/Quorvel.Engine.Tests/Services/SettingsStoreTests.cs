/*
 * Checks that the settings store keeps typed values across reopening and recovers from damaged
 * files and failed writes. The tests share one pattern: write through one SettingsStore or put raw
 * content at StorePath, then construct another store on the same path and compare what it loads.
 * There is no explicit save call, so a setter must have written the file by the time the next
 * store is constructed. Loading also sets broken files aside and clears leftovers, which is why
 * LogCapture is opened before the constructor wherever load messages are checked.
 */
using System.Text;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Services;
using Quorvel.Engine.Tests.Support;

namespace Quorvel.Engine.Tests.Services;

[Collection(OneEngineCollection.Name)]
public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    private string StorePath => _dir.File(SettingsStore.FileName);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ValuesOfEveryTypeSurviveReopening()
    {
        var store = new SettingsStore(StorePath);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("tenth", 0.1f);
        store.SetFloat("tiny", float.Epsilon);
        // JSON numbers have no form for NaN or infinity, so these two values need a representation
        // of their own to survive the round trip.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("text", "quote \" backslash \\ newline \n tab \t 日本語 عربي");
        store.SetString("empty", "");
        // The later SetString must replace the int under the same key. If both stayed, reopening
        // would find the key in two sections.
        store.SetInt("retyped", 5);
        store.SetString("retyped", "now a string");

        var reopened = new SettingsStore(StorePath);

        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(0.1f, reopened.GetFloat("tenth"));
        Assert.Equal(float.Epsilon, reopened.GetFloat("tiny"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf"));
        Assert.Equal("quote \" backslash \\ newline \n tab \t 日本語 عربي", reopened.GetString("text"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal(SettingKind.String, reopened.KindOf("retyped"));
        // The keys are expected in alphabetical order, not in the order they were set, and
        // "retyped" is listed once.
        Assert.Equal(["empty", "inf", "max", "min", "nan", "retyped", "tenth", "text", "tiny"], reopened.Keys);
    }

    /// <summary>
    /// The defaults -1, -1f and "def" differ from the stored 7, 2.5f and "seven", so the result
    /// shows whether the store answered or fell back. A stored 2.5f read as an int gives -1, not a
    /// rounded 2.
    /// </summary>
    [Theory]
    [InlineData(SettingKind.Int, "int", 7)]
    [InlineData(SettingKind.Int, "float", 7f)] // an integer widens to a float
    [InlineData(SettingKind.Int, "string", "def")]
    [InlineData(SettingKind.Float, "int", -1)]
    [InlineData(SettingKind.Float, "float", 2.5f)]
    [InlineData(SettingKind.Float, "string", "def")]
    [InlineData(SettingKind.String, "int", -1)]
    [InlineData(SettingKind.String, "float", -1f)]
    [InlineData(SettingKind.String, "string", "seven")]
    [InlineData(null, "int", -1)]
    [InlineData(null, "float", -1f)]
    [InlineData(null, "string", "def")]
    public void ReadsGiveTheStoredValueOnlyForACompatibleType(SettingKind? stored, string readAs, object expected)
    {
        var store = new SettingsStore(StorePath);
        // A null kind matches no case, so the key stays absent and the three reads must return
        // their defaults.
        switch (stored)
        {
            case SettingKind.Int:
                store.SetInt("k", 7);
                break;
            case SettingKind.Float:
                store.SetFloat("k", 2.5f);
                break;
            case SettingKind.String:
                store.SetString("k", "seven");
                break;
        }

        // The arms share no common type, so each result is boxed as its own type. An int 7
        // therefore does not pass for the expected 7f.
        object actual = readAs switch
        {
            "int" => store.GetInt("k", -1),
            "float" => store.GetFloat("k", -1f),
            _ => store.GetString("k", "def"),
        };

        Assert.Equal(expected, actual);
        Assert.Equal(stored != null, store.HasKey("k"));
    }

    [Fact]
    public void DeletedKeysStayDeletedAfterReopening()
    {
        var store = new SettingsStore(StorePath);
        store.SetInt("gone", 1);
        store.SetInt("kept", 2);
        store.DeleteKey("gone");
        // Deleting a key that was never set must not throw or disturb the others.
        store.DeleteKey("never-there");

        var reopened = new SettingsStore(StorePath);

        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(0, reopened.GetInt("gone"));
        Assert.Equal(2, reopened.GetInt("kept"));
    }

    /// <summary>
    /// Each entry makes the whole file unusable, unlike a single damaged value. The array is valid
    /// JSON, but the store needs an object at the top.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "empty file", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\"ints\": {\"a\": 1") },
        { "not JSON", Encoding.UTF8.GetBytes("IsNewUserTag=0") },
        { "array at the top", Encoding.UTF8.GetBytes("[1, 2]") },
        { "invalid UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsKeptAsideLoggedAndTheStoreStartsEmpty(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);
        using var log = new LogCapture();

        var store = new SettingsStore(StorePath);

        Assert.Empty(store.Keys);
        // Single demands exactly one copy set aside, and its path must also appear in the error
        // message.
        string bad = Assert.Single(SettingsStore.BadCopies(StorePath));
        Assert.True(log.Has(LogLevel.Error, StorePath, "broken", bad), what);
        Assert.Equal(content, File.ReadAllBytes(bad));
        // A wholly broken file is moved rather than copied, so the store path is free until the
        // next write.
        Assert.False(File.Exists(StorePath));

        // The store must stay usable after the failure: this write creates a new file that a
        // further store can read.
        store.SetInt("fresh", 1);
        Assert.Equal(1, new SettingsStore(StorePath).GetInt("fresh"));
    }

    // One bad value beside good ones in every section: the counter, the language and the float stay.
    public static TheoryData<string, string, string> DamagedValues => new()
    {
        { "int out of range", "\"ints\": {\"bad\": 4294967296, \"ClickPlayCnt\": 3}", "key \"bad\" holds 4294967296" },
        { "string in the ints", "\"ints\": {\"bad\": \"1\", \"ClickPlayCnt\": 3}", "key \"bad\" holds \"1\"" },
        { "number in the strings", "\"ints\": {\"ClickPlayCnt\": 3}, \"strings\": {\"bad\": 5}", "key \"bad\" holds 5" },
        { "unknown section", "\"bools\": {\"bad\": true}, \"ints\": {\"ClickPlayCnt\": 3}", "unknown section \"bools\"" },
        { "key twice", "\"ints\": {\"ClickPlayCnt\": 3}, \"floats\": {\"ClickPlayCnt\": 1.5}", "key \"ClickPlayCnt\" appears more than once" },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void ADamagedValueIsDroppedAloneWithItsNameLoggedAndTheFileCopiedAside(string what, string ints, string logged)
    {
        // Builds a whole document around the case's sections and adds a good string, unless the
        // case brings its own "strings" section. "Language" is then spliced into that section by
        // the Replace below, which finds nothing to change in the other cases.
        string text = "{" + ints + (ints.Contains("\"strings\"") ? "" : ", \"strings\": {\"Language\": \"Thai\"}") + "}";
        text = text.Replace("\"strings\": {\"bad\": 5}", "\"strings\": {\"bad\": 5, \"Language\": \"Thai\"}");
        File.WriteAllText(StorePath, text);
        using var log = new LogCapture();

        var store = new SettingsStore(StorePath);

        // In the "key twice" case this shows which value wins: the int 3 stays and the float 1.5
        // is dropped. Had the float won, GetInt would return its default.
        Assert.Equal(3, store.GetInt("ClickPlayCnt"));
        Assert.Equal("Thai", store.GetString("Language"));
        Assert.False(store.HasKey("bad"), what);
        // One lost value is logged as a warning that quotes the key and the value, whereas an
        // unreadable file is logged as an error.
        Assert.True(log.Has(LogLevel.Warning, StorePath, logged), what);
        // The copy must hold the text exactly as it was before loading, including the dropped
        // value, so that it can still be recovered by hand.
        Assert.Equal(text, File.ReadAllText(Assert.Single(SettingsStore.BadCopies(StorePath))));
    }

    [Fact]
    public void CopiesOfBrokenFilesAreNeverOverwrittenAndTheLastFewStay()
    {
        var written = new List<string>();
        // Each pass writes different text and lets a constructor set it aside. Two passes more
        // than the limit make exactly the first two copies fall away.
        for (int i = 0; i < SettingsStore.BadCopiesKept + 2; i++)
        {
            string broken = "broken " + i;
            written.Add(broken);
            File.WriteAllText(StorePath, broken);
            _ = new SettingsStore(StorePath);
        }

        // Several within one second get their own names; the oldest two are gone.
        string[] kept = SettingsStore.BadCopies(StorePath);
        // SequenceEqual also checks the order, so BadCopies must list the oldest copy first.
        Assert.True(written.Skip(2).SequenceEqual(kept.Select(File.ReadAllText)), string.Join(", ", kept.Select(Path.GetFileName)));
    }

    [Fact]
    public void ASideFileLeftByAKilledWriterIsIgnoredAndRemoved()
    {
        new SettingsStore(StorePath).SetString("Language", "French");
        // The name has the store's path in front and the temp suffix at the end, which is how the
        // constructor can recognise it as a leftover. Its text is cut off in the middle of a
        // value, so reading it would lose "French".
        string leftover = StorePath + ".4242" + AtomicFile.TempSuffix;
        File.WriteAllText(leftover, "{\"strings\": {\"Language\": \"Ger");

        var store = new SettingsStore(StorePath);

        Assert.Equal("French", store.GetString("Language"));
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileAndTheChangeGoesOutWithTheNextWrite()
    {
        var store = new SettingsStore(StorePath);
        // This write must succeed before the path is blocked, so that the disk holds a=1 to
        // compare with later.
        store.SetInt("a", 1);

        // A folder where the side file should go makes every write fail, whoever runs the test.
        Directory.CreateDirectory(AtomicFile.TempPathFor(StorePath));
        using (var log = new LogCapture())
        {
            store.SetInt("a", 2);
            Assert.True(log.Has(LogLevel.Error, StorePath));
        }

        // After the failed write, memory and disk differ: the store answers 2 and admits it is
        // unsaved, while a new store on the same path still reads 1.
        Assert.False(store.IsSaved);
        Assert.Equal(2, store.GetInt("a"));
        Assert.Equal(1, new SettingsStore(StorePath).GetInt("a"));

        // Directory.Delete throws if the folder is missing, so this also shows that neither the
        // failed write nor the second store removed it.
        Directory.Delete(AtomicFile.TempPathFor(StorePath));
        // Setting b writes the complete store, not just the changed key, so the pending a=2
        // reaches the disk with it.
        store.SetInt("b", 3);

        var reopened = new SettingsStore(StorePath);
        Assert.Equal(2, reopened.GetInt("a"));
        Assert.Equal(3, reopened.GetInt("b"));
    }
}
