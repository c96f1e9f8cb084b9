/*
 * Builds the JSON of an Animator component from the inside out: keys go into a track, tracks into
 * a state, and Animator attaches the states to a node.
 */
using System.Text.Json.Nodes;

namespace Quorvel.ContentBuilder.Templates;

/// <summary>Animator states and tracks in the template's animator format.</summary>
internal static class Anim
{
    /// <summary>
    /// The state becomes the parent of its tracks, and a JsonNode can have only one parent, so
    /// build a new track for each state instead of sharing one.
    /// </summary>
    public static JsonObject State(string name, double length, bool loop, params JsonObject[] tracks)
    {
        return new JsonObject
        {
            ["name"] = name,
            ["layer"] = 0,
            ["length"] = Node.Round(length),
            ["loop"] = loop,
            ["tracks"] = new JsonArray(tracks.Select(t => (JsonNode)t).ToArray()),
        };
    }

    /// <summary>
    /// Keys are written in the order given, without sorting. Only the time is rounded here; the
    /// value must arrive ready, which is why ScalarTrack rounds its own.
    /// </summary>
    public static JsonObject Track(string target, string property, IEnumerable<(double T, JsonNode V)> keys)
    {
        return new JsonObject
        {
            ["target"] = target,
            ["property"] = property,
            ["keys"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject { ["t"] = Node.Round(k.T), ["v"] = k.V }).ToArray()),
        };
    }

    public static JsonObject Vec2Track(string target, string property, params (double T, float X, float Y)[] keys)
    {
        return Track(target, property, keys.Select(k => (k.T, (JsonNode)Node.Vec(k.X, k.Y))));
    }

    public static JsonObject ScalarTrack(string target, string property, params (double T, float V)[] keys)
    {
        return Track(target, property, keys.Select(k => (k.T, (JsonNode)JsonValue.Create(Node.Round(k.V)))));
    }

    public static Node Animator(this Node n, params JsonObject[] states)
    {
        return n.With("Animator", ("states", new JsonArray(states.Select(s => (JsonNode)s).ToArray())));
    }
}
