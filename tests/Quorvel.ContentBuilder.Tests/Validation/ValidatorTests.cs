/*
 * Runs BuildPipeline over temporary copies of the content sources, each damaged by small text
 * edits, and checks what lands in Problems. A test makes a SourceCopy, breaks it through Edit,
 * loads it with ContentSources.Load and expects Run to return null with the fault described in the
 * list. The edits quote the sources literally, so changing those tables or mod files can mean
 * updating the strings here. Each copy is deleted when its test ends, so no fault leaks into
 * another test.
 */
using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using Quorvel.ContentBuilder.Validation;

namespace Quorvel.ContentBuilder.Tests.Validation;

/// <summary>Broken copies of the real sources: each fault must be reported with its file and line.</summary>
public sealed class ValidatorTests
{
    /// <summary>
    /// Searched for from the folder the tests run in. SourceCopy only reads from it; edits go to
    /// the copies.
    /// </summary>
    private static readonly string s_root = ContentSources.FindDefaultRoot(AppContext.BaseDirectory)!;

    /// <summary>
    /// Replaces every occurrence of the text in the file, so the quoted text must be long enough to
    /// hit only the intended place.
    /// </summary>
    private static void Edit(string root, string file, string from, string to)
    {
        string path = Path.Combine(root, file);
        string text = File.ReadAllText(path);
        // Without this, text that no longer occurs in the sources would leave the copy intact, and
        // the test would fail later with a misleading result.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is a separate test run on a fresh copy. Where a row or text is missing altogether
    /// there is no line to point at, so those expectations give only the file name. For the tempo
    /// row, 8 beats at 96 bpm last 5 s, or 240000 samples at 48 kHz, while 97 bpm gives about
    /// 237525.8. Patterns ending in \n match only if the sources use bare line feeds.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults() => new()
    {
        // file to edit, text to replace, replacement, what the report must say
        { "tables/modMain.tsv", "Neon Harbor\tcover_1\t0\t4.8", "Neon Harbor\tcover_1\t0\tfast", "modMain.tsv:2: " },
        { "tables/modMain.tsv", "cover_1\t0\t4.8\t-\t0\t0\t1,2,4", "cover_1\t0\t5\t-\t0\t0\t1,2,4", "modMain.tsv:2: mod 1: loopTime 5 does not match" },
        { "tables/modMain_o.tsv", "0\t1,2,4\t2", "0\t1,9\t2", "modMain_o.tsv:3: mod 1: unknown tag id \"9\"" },
        { "tables/modMain.tsv", "\t6\t0\t1,2,3\t", "\t0\t0\t1,2,3\t", "modMain.tsv:8: mod 6: its alternate 5 does not name it back" },
        { "tables/Languages.tsv", "\tNo network connection. Please try again.\t", "\t\t", "Languages.tsv:5: text \"nonet\": 1 language cell(s) are empty" },
        { "tables/Languages.tsv", "\tHorreur\t", "\t", "Languages.tsv:7: text \"swap_horror\": 1 language cell(s) are empty" },
        { "tables/modTable_2.tsv", "moss_clap", "moss_slap", "modTable_2.tsv:5: sound \"moss_slap\" is not in" },
        { "mods/mod3.json", "\"preset\": \"trap_hats\"", "\"preset\": \"trap\"", "mod3.json: sound \"candy_trap\": unknown beat preset \"trap\"" },
        { "mods/mod2.json", "\"bpm\": 96", "\"bpm\": 97", "mod2.json: 8 beats at 97 bpm is not a whole number of samples" },
        { "tables/tagTable.tsv", "2\ttag_all\n", "", "tagTable.tsv: tag 2 is missing" },
        { "tables/comboTable.tsv", "harbor_bass,harbor_lead", "harbor_bass,harbor_leed", "comboTable.tsv:2: combo 1: mod 1 has no sound \"harbor_leed\"" },
        { "tables/comboTable.tsv", "moss_stomp,moss_pluck,moss_oo", "moss_stomp,moss_pluck", "comboTable.tsv:3: combo 2: it names 2 sound(s)" },
        { "tables/comboTable.tsv", "candy_ee,candy_sparkle", "candy_ee,candy_sparkle,candy_zap", "comboTable.tsv:4: combo 3: it names 5 sound(s)" },
        { "tables/comboTable.tsv", "dune_break,dune_bass,dune_chant", "dune_break,dune_bass,dune_break", "comboTable.tsv:5: combo 4: sound \"dune_break\" is named twice" },
        { "tables/comboTable.tsv", "\t6\thollow_heart", "\t9\thollow_heart", "comboTable.tsv:7: combo 6: there is no mod 9" },
        { "tables/comboTable.tsv", "6\t6\thollow_heart,hollow_organ,hollow_wail\tcombo_haunted_hall\n", "", "comboTable.tsv: mod 6 has no combo" },
        { "mods/mod2.json", "\"sounds\": [", "\"combos\": [{ \"name\": \"Moss\", \"sounds\": [\"moss_stomp\", \"moss_pluck\", \"moss_oo\"] }], \"sounds\": [", "mod2.json: \"combos\" are for player mods" },
        { "tables/Languages.tsv", "combo_sugar_rush\tSugar", "combo_sugar_rsh\tSugar", "Languages.tsv: text \"combo_sugar_rush\" is missing" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_source_is_reported_with_file_and_line(string file, string from, string to, string expected)
    {
        using var copy = new SourceCopy();
        Edit(copy.Root, file, from, to);
        var problems = new Problems();
        // A null result means the build was refused; the reasons are in problems, not in an
        // exception.
        Assert.Null(BuildPipeline.Run(ContentSources.Load(copy.Root), problems));
        // Looks for one matching entry rather than a single one, because a fault can cause further
        // problems elsewhere.
        Assert.Contains(problems.Items, p => p.Contains(expected, StringComparison.Ordinal) && p.Contains(Path.GetFileName(file), StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_of_a_run_is_reported_at_once()
    {
        using var copy = new SourceCopy();
        Edit(copy.Root, "tables/modMain_o.tsv", "0\t1,2,4\t2", "0\t1,9\t2");
        Edit(copy.Root, "mods/mod3.json", "\"preset\": \"trap_hats\"", "\"preset\": \"trap\"");
        Edit(copy.Root, "tables/Languages.tsv", "\tHorreur\t", "\t");
        // The doubled comma makes the file invalid JSON. Load must still return, so that Run can
        // report this along with the other faults.
        Edit(copy.Root, "mods/mod4.json", "\"bpm\": 128,", "\"bpm\": 128,,");
        var problems = new Problems();
        Assert.Null(BuildPipeline.Run(ContentSources.Load(copy.Root), problems));
        // Four faults, and the unreadable descriptor also leaves its catalogue row and its combo without a mod.
        string[] files = problems.Items.Select(p => Path.GetFileName(p[..p.IndexOf(':')])).Order(StringComparer.Ordinal).ToArray();
        // The exact list also proves that each file is named once. Ordinal order puts the capital
        // L first, digits before letters, and "modMain.tsv" before "modMain_o.tsv" because '.'
        // sorts below '_'.
        Assert.Equal(["Languages.tsv", "comboTable.tsv", "mod3.json", "mod4.json", "modMain.tsv", "modMain_o.tsv"], files);
    }

    [Fact]
    public void Two_sounds_of_a_mod_in_the_same_hat_are_reported()
    {
        using var copy = new SourceCopy();
        Edit(copy.Root, "mods/mod2.json", "\"preset\": \"wind\"", "\"preset\": \"wind\", \"gear\": \"crown\"");
        // Works on the file as the first edit left it, so both sounds now ask for the same hat.
        Edit(copy.Root, "mods/mod2.json", "\"preset\": \"riser\"", "\"preset\": \"riser\", \"gear\": \"crown\"");
        var problems = new Problems();
        Assert.Null(BuildPipeline.Run(ContentSources.Load(copy.Root), problems));
        Assert.Contains(problems.Items, p => p.Contains("mod2.json: mod 2: sounds", StringComparison.Ordinal) && p.Contains("all wear the \"crown\" hat", StringComparison.Ordinal));
    }

    [Fact]
    public void An_authors_own_loop_must_be_exactly_one_or_two_periods_long()
    {
        using var copy = new SourceCopy();
        // 1 s of a 5 s mod: a recording cut at the wrong length.
        float[] second = new float[48000];
        // The recording goes beside mod2.json, because the descriptor names it by bare file name.
        File.WriteAllBytes(Path.Combine(copy.Root, "mods", "short.ogg"), OggWriter.Encode(second, second));
        Edit(copy.Root, "mods/mod2.json", "\"preset\": \"wind\"", "\"preset\": \"wind\", \"file\": \"short.ogg\"");
        var problems = new Problems();
        Assert.Null(BuildPipeline.Run(ContentSources.Load(copy.Root), problems));
        // The message must give both the length found and the one needed: 8 beats at 96 bpm are 5
        // s, which is 240000 frames at 48000 Hz.
        Assert.Contains(problems.Items, p => p.Contains("short.ogg", StringComparison.Ordinal) && p.Contains("48000 frames at 48000 Hz", StringComparison.Ordinal) && p.Contains("240000 frames", StringComparison.Ordinal));
    }

    /// <summary>
    /// A private, writable copy of the whole source tree, owned by one test through a using
    /// declaration.
    /// </summary>
    private sealed class SourceCopy : IDisposable
    {
        public SourceCopy()
        {
            // The random part of the name keeps tests and runs that overlap from sharing a folder.
            Root = Path.Combine(Path.GetTempPath(), "quorvel-src-" + Guid.NewGuid().ToString("N"));
            foreach (string file in Directory.GetFiles(s_root, "*", SearchOption.AllDirectories))
            {
                // Keeps the path below the root, so tables/modMain.tsv lands in the copy's own
                // tables folder, where Edit expects it.
                string target = Path.Combine(Root, Path.GetRelativePath(s_root, file));
                // File.Copy does not create folders; this call does nothing when the folder
                // already exists.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public string Root { get; }

        /// <summary>
        /// The recursive flag is needed because the copy has files and subfolders. The using
        /// declaration runs this even when an assertion fails.
        /// </summary>
        public void Dispose() => Directory.Delete(Root, true);
    }
}
