using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvel.ContentBuilder.Mods;

/// <summary>The four kinds of sound; players learn them by the costume's colour family.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<SoundKind>))]
public enum SoundKind
{
    Beat,
    Effect,
    Melody,
    Voice,
}

/// <summary>
/// One mod as its author describes it in content/src/mods/{id}.json: the music every sound shares
/// (tempo, key, mode, chord progression), the look, and one entry per sound.
/// </summary>
public sealed class ModDescriptor
{
    public int ModId { get; set; }
    public string Title { get; set; } = "";
    public int Bpm { get; set; }
    public int BeatsPerLoop { get; set; }
    /// <summary>Root note name, for example "A" or "F#".</summary>
    public string Key { get; set; } = "C";
    public string Mode { get; set; } = "major";
    /// <summary>Scale degrees (1 to 7), one chord each, spread evenly over one loop.</summary>
    public int[] Progression { get; set; } = [];
    public bool Horror { get; set; }
    public ArtStyle Art { get; set; } = new();
    public List<SoundDescriptor> Sounds { get; set; } = [];
    /// <summary>A player mod's combos (first-party mods name theirs in the combo table).</summary>
    public List<ComboDescriptor> Combos { get; set; } = [];

    /// <summary>Where the descriptor was read from, for messages.</summary>
    [JsonIgnore]
    public string SourcePath { get; set; } = "";

    /// <summary>One loop in samples at 48 kHz; a descriptor must make it a whole number.</summary>
    [JsonIgnore]
    public double LoopSamplesExact => BeatsPerLoop * 60.0 * 48000 / Bpm;

    [JsonIgnore]
    public int LoopSamples => (int)Math.Round(LoopSamplesExact);

    /// <summary>The seconds written into the table's loopTime column.</summary>
    [JsonIgnore]
    public double LoopSeconds => BeatsPerLoop * 60.0 / Bpm;

    public static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static ModDescriptor Load(string path)
    {
        ModDescriptor mod;
        try
        {
            mod = JsonSerializer.Deserialize<ModDescriptor>(File.ReadAllText(path), s_json)
                ?? throw new InvalidDataException("empty descriptor");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        mod.SourcePath = path;
        return mod;
    }
}

public sealed class SoundDescriptor
{
    /// <summary>The sound's modName: base name of its clip, icons and costume.</summary>
    public string Name { get; set; } = "";
    public SoundKind Kind { get; set; }
    /// <summary>Which synthesised part this is (see SoundDesigner); ignored when File is set.</summary>
    public string Preset { get; set; } = "";
    /// <summary>1, or 2 for a sound whose clip spans two loops and alternates halves.</summary>
    public int Periods { get; set; } = 1;
    /// <summary>Optional author-made OGG file, relative to the descriptor, used instead of synthesis.</summary>
    public string? File { get; set; }
    /// <summary>Head gear drawn on the costume; empty picks one from the sound's name.</summary>
    public string Gear { get; set; } = "";
}

/// <summary>A player mod's combo: its name as shown over the stage, and three or four of its sounds.</summary>
public sealed class ComboDescriptor
{
    public string Name { get; set; } = "";
    public string[] Sounds { get; set; } = [];
}

/// <summary>Colours and the background motif of a mod, all as "#RRGGBB".</summary>
public sealed class ArtStyle
{
    public string Sky { get; set; } = "#203050";
    public string Horizon { get; set; } = "#6080C0";
    public string Ground { get; set; } = "#302840";
    public string Accent { get; set; } = "#FFD060";
    /// <summary>Background motif: "harbor", "forest", "candy", "desert", "lantern", "space".</summary>
    public string Motif { get; set; } = "space";
}
