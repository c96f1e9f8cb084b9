/*
 * Checks MixFile's writing and reading, and the MixStore folder built on it. Sample gives a
 * recording with varied events and stage slots; the round trip compares it with what is read back,
 * and Damaged makes broken variants by editing its written text. Read throws a MixFileException
 * that starts with the file's name, while the store lists a damaged file with its reason and still
 * returns the others.
 */
using System.Text;
using Quorvel.Game.Mixes;

namespace Quorvel.Game.Tests.Mixes;

/// <summary>The mix file: what is written is read back whole; what is not a readable mix is refused with its reason.</summary>
public sealed class MixFileTests
{
    private static MixRecording Sample()
    {
        // Events are in time order, and two share loop 1, offset 900, so the round trip also shows
        // that ties keep their order. The restart at offset 7000 lies past the 4800-sample loop,
        // so the length is 2 * 4800 + 7000 + 17 = 16617 and not a plain multiple of the loop.
        MixRecording mix = MixFixtures.Recording(3, 17,
            MixEvent.Place(0, 10, 2, "harbor_bass"),
            MixEvent.Join(1, 0, 2, 0),
            MixEvent.Of(1, 900, MixEventKind.Solo, 2),
            MixEvent.Of(1, 900, MixEventKind.Mute, 0),
            MixEvent.Of(2, 5, MixEventKind.Clear),
            MixEvent.Of(2, 7000, MixEventKind.Start),
            MixEvent.Switch(3, 3, 6));
        mix.Stage.Add(new MixSlotState(0, "harbor_kick", true, 0, false, false));
        mix.Stage.Add(new MixSlotState(5, "harbor_lead", false, 0, true, false));
        return mix;
    }

    [Fact]
    public void RoundTripKeepsEverythingAndTheBytes()
    {
        MixRecording mix = Sample();
        byte[] bytes = MixFile.Write(mix);
        MixRecording back = MixFile.Read(bytes, "x");

        Assert.Equal(mix.Name, back.Name);
        Assert.Equal(mix.Created, back.Created);
        Assert.Equal((mix.ModId, mix.ModTitle, mix.ModVersion, mix.LoopSamples), (back.ModId, back.ModTitle, back.ModVersion, back.LoopSamples));
        Assert.Equal((mix.EndLoop, mix.EndOffset), (back.EndLoop, back.EndOffset));
        Assert.Equal(mix.Stage, back.Stage);
        Assert.Equal(mix.Events, back.Events);
        // Writing the result again must give identical bytes, which also catches a lost field that
        // the comparisons above leave out.
        Assert.Equal(bytes, MixFile.Write(back));
        // Mod 1 is the recording's own and 6 comes from the Switch event, so the list covers mods
        // that are only switched to later.
        Assert.Equal([1, 6], back.ModIds());
        // Loop 3 begins where the clock started again, 7000 samples into loop 2.
        Assert.Equal(2 * MixFixtures.Loop + 7000 + 17, back.LengthSamples);
    }

    public static TheoryData<string, string, string> Damaged()
    {
        // Each row edits one spot in valid text, so its reason can come only from that spot. The
        // edits match the writer's exact spacing and field order; if those change, Replace does
        // nothing, Read succeeds and the row fails. The slot edit includes "sound" so that it hits
        // the Place event and not the Join in the same slot. The order edit moves the loop 3 event
        // to loop 0, behind events from loop 2.
        string good = Encoding.UTF8.GetString(MixFile.Write(Sample()));
        return new TheoryData<string, string, string>
        {
            { "truncated", good[..(good.Length / 2)], "not JSON" },
            { "not a mix", "{\"hello\": 1}", "not a mix" },
            { "future version", good.Replace("\"version\":1,", "\"version\":7,"), "unknown version 7" },
            { "slot out of range", good.Replace("\"slot\":2,\"sound\"", "\"slot\":9,\"sound\""), "slot 9" },
            { "unknown event", good.Replace("\"type\":\"clear\"", "\"type\":\"explode\""), "unknown type \"explode\"" },
            { "events out of order", good.Replace("{\"loop\":3,\"offset\":3,", "{\"loop\":0,\"offset\":3,"), "comes before" },
            { "sound name that is a path", good.Replace("harbor_bass", "../../x"), "not a sound name" },
            { "absurd loop", good.Replace("\"loopSamples\":4800", "\"loopSamples\":3"), "loop length 3" },
            { "missing end", good.Replace("\"end\":", "\"fin\":"), "\"end\" is missing" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFilesAreRefusedWithTheReason(string what, string text, string reason)
    {
        MixFileException e = Assert.Throws<MixFileException>(() => MixFile.Read(Encoding.UTF8.GetBytes(text), "shared.qmix"));
        // The name passed to Read opens the message, so a user can tell which file was refused.
        Assert.StartsWith("shared.qmix: ", e.Message);
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), what + ": " + e.Message);
    }

    [Fact]
    public void TheStoreListsDamagedFilesWithTheirReasonAndKeepsTheRest()
    {
        using var temp = new TempFolder();
        var store = new MixStore(temp.Path);
        MixRecording older = Sample();
        MixRecording newer = Sample();
        // An hour apart, so the order of the list is settled by the creation time.
        newer.Created = older.Created.AddHours(1);
        string olderPath = store.Add(older);
        string newerPath = store.Add(newer);
        // Cut off after "version":, so it is not JSON; the next file is complete but of an unknown
        // version. The two show that damage is reported per file with its own reason.
        temp.Write(Path.Combine(MixStore.FolderName, "broken" + MixFile.Extension), "{\"format\":\"quorvel-mix\",\"version\":");
        temp.Write(Path.Combine(MixStore.FolderName, "future" + MixFile.Extension), Encoding.UTF8.GetString(MixFile.Write(older)).Replace("\"version\":1,", "\"version\":2,"));
        // Has another extension, so it is skipped and not counted as damaged.
        temp.Write(Path.Combine(MixStore.FolderName, "notes.txt"), "not listed");

        List<MixEntry> list = store.List();
        // Newest first, although the older mix was added first.
        Assert.Equal([newerPath, olderPath], list.Where(e => !e.IsDamaged).Select(e => e.Path));
        Assert.Equal(2, list.Count(e => e.IsDamaged));
        // Damage holds the bare reason, without the file name that starts the exception's message.
        Assert.Contains(list, e => e.FileName == "future" + MixFile.Extension && e.Damage!.StartsWith("unknown version 2", StringComparison.Ordinal));
        Assert.Contains(list, e => e.FileName == "broken" + MixFile.Extension && e.Damage!.StartsWith("not JSON", StringComparison.Ordinal));

        // Outer spaces are trimmed and the inner tab becomes one space. The new name is both
        // returned and saved in the file, whose path stays the same.
        MixRecording renamed = store.Rename(olderPath, "  Night\tdrive  ");
        Assert.Equal("Night drive", renamed.Name);
        Assert.Equal("Night drive", MixFile.Read(olderPath).Name);
        // No temporary file may remain in the store's folder after the adds and the rename.
        Assert.Empty(Directory.GetFiles(store.Folder, "*.tmp"));
        store.Delete(olderPath);
        Assert.False(File.Exists(olderPath));
        // Delete refuses a path outside the store's folder with an ArgumentException.
        Assert.Throws<ArgumentException>(() => store.Delete(temp.File("elsewhere.qmix")));
    }
}
