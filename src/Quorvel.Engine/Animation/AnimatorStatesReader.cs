/*
 * Turns the JSON form of an animator's states into the AnimatorState objects that Animator plays,
 * building one clip per state. Read walks the states and their tracks, ReadTrack builds each track
 * with its keys, and the String and Number helpers fetch single properties. A location text grows
 * on the way down, from state to track to key, so that an error names the exact spot. The first
 * bad value throws and no partial list is returned.
 */
using System.Text.Json;

namespace Quorvel.Engine.Animation;

/// <summary>
/// Reads the "states" array of an animator in a template:
/// <c>[{"name": "anim1", "layer": 0, "length": 1.2, "loop": true, "tracks": [{"target": "",
/// "property": "position", "keys": [{"t": 0, "v": [0, 0]}, ...]}]}]</c>. A key's "v" is a number,
/// an array of numbers, a boolean (for "active") or a sprite address text (for "sprite").
/// </summary>
public static class AnimatorStatesReader
{
    /// <exception cref="FormatException">The JSON does not have that shape; the message says where.</exception>
    public static List<AnimatorState> Read(JsonElement states)
    {
        if (states.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"Animator \"states\" must be an array, not {states.ValueKind}.");
        }

        var result = new List<AnimatorState>();
        int si = 0;
        foreach (JsonElement s in states.EnumerateArray())
        {
            // The zero-based index identifies the state only until its name is known; later
            // messages use the name, as in: state "anim1" track 0 key 2.
            string where = $"state {si}";
            string name = String(s, "name", where) ?? throw new FormatException($"Animator {where} has no \"name\".");
            where = $"state \"{name}\"";
            // The length is not derived from the keys. Animator samples from 0 to this length, so
            // with 1.2 a key at 2 only shapes the slope towards it. A missing length gives 0,
            // which samples the clip at second 0 alone.
            var clip = new AnimationClip
            {
                Name = name,
                Length = Number(s, "length", where, 0f),
                Loop = s.TryGetProperty("loop", out JsonElement loop) && loop.ValueKind == JsonValueKind.True,
            };
            if (clip.Length < 0f)
            {
                throw new FormatException($"Animator {where} has a negative \"length\" {clip.Length}.");
            }

            if (s.TryGetProperty("tracks", out JsonElement tracks))
            {
                if (tracks.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException($"Animator {where}: \"tracks\" must be an array.");
                }

                int ti = 0;
                foreach (JsonElement t in tracks.EnumerateArray())
                {
                    clip.Tracks.Add(ReadTrack(t, $"{where} track {ti++}"));
                }
            }

            // The cast drops any fraction, so a layer of 1.9 becomes 1.
            result.Add(new AnimatorState(name, (int)Number(s, "layer", where, 0f), clip) { Speed = Number(s, "speed", where, 1f) });
            si++;
        }

        return result;
    }

    private static AnimationTrack ReadTrack(JsonElement t, string where)
    {
        string property = String(t, "property", where) ?? throw new FormatException($"Animator {where} has no \"property\".");
        // TryParse also accepts number texts and returns them even when no member has that value;
        // IsDefined rejects those.
        if (!Enum.TryParse(property, ignoreCase: true, out AnimationProperty prop) || !Enum.IsDefined(prop))
        {
            throw new FormatException($"Animator {where} has an unknown property \"{property}\"; expected position, scale, rotation, color, alpha, sprite or active.");
        }

        var track = new AnimationTrack { Target = String(t, "target", where) ?? string.Empty, Property = prop };
        if (!t.TryGetProperty("keys", out JsonElement keys) || keys.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"Animator {where} needs a \"keys\" array.");
        }

        int ki = 0;
        foreach (JsonElement k in keys.EnumerateArray())
        {
            string kw = $"{where} key {ki++}";
            float time = Number(k, "t", kw, 0f);
            if (!k.TryGetProperty("v", out JsonElement v))
            {
                throw new FormatException($"Animator {kw} has no value \"v\".");
            }

            // The JSON kind alone picks the form of the key; it is not compared with the track's
            // property. Booleans become 1 and 0 because Animator treats a nonzero value as active.
            track.Keys.Add(v.ValueKind switch
            {
                JsonValueKind.String => new AnimationKey(time, v.GetString()!),
                JsonValueKind.True => new AnimationKey(time, 1f),
                JsonValueKind.False => new AnimationKey(time, 0f),
                JsonValueKind.Number => new AnimationKey(time, v.GetSingle()),
                JsonValueKind.Array => new AnimationKey(time, v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number
                    ? e.GetSingle()
                    : throw new FormatException($"Animator {kw}: \"v\" must hold numbers only.")).ToArray()),
                _ => throw new FormatException($"Animator {kw}: \"v\" must be a number, an array of numbers, a boolean or a sprite address."),
            });
        }

        // Keys are written in time order; sort anyway (stable) so a hand-edited file still plays.
        List<AnimationKey> sorted = track.Keys.OrderBy(k => k.Time).ToList();
        // Animator's Lerp and Step scan forward and rely on ascending times. Equal times keep
        // their file order, which allows jumps: values 0, 5 and 9 at times 0, 1 and 1 ramp to 5,
        // then switch to 9.
        track.Keys = sorted;
        return track;
    }

    /// <summary>
    /// Missing and null both give null, and the caller decides whether that is an error or has a
    /// default. An empty text is returned as it is.
    /// </summary>
    private static string? String(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"Animator {where}: \"{name}\" must be a text.");
    }

    /// <summary>
    /// Only a missing property takes the fallback; an explicit null throws, unlike in String.
    /// </summary>
    private static float Number(JsonElement e, string name, string where, float fallback)
    {
        if (!e.TryGetProperty(name, out JsonElement v))
        {
            return fallback;
        }

        // A literal too large for a float, such as 1e999, reads as infinity, so the finite test is
        // needed besides the kind test.
        return v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())
            ? v.GetSingle()
            : throw new FormatException($"Animator {where}: \"{name}\" must be a finite number.");
    }
}
