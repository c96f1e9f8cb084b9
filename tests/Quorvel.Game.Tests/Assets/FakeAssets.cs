/*
 * Implements IAddressableAssets over dictionaries, so a test decides which addresses exist and
 * when a load finishes. LoadAsync notes the address, waits if Hold has put a gate there, and only
 * then looks the asset up; Open completes the gate. The static builders make small atlases and
 * templates to register with Add.
 */
using System.Text;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Assets;

namespace Quorvel.Game.Tests.Assets;

/// <summary>
/// A catalogue in memory: assets by full address, each answered at once, or held until the test
/// releases it. Counts every load and release.
/// </summary>
internal sealed class FakeAssets : IAddressableAssets
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSource> _gates = new(StringComparer.Ordinal);

    public List<string> Loads { get; } = new();

    public List<object> Released { get; } = new();

    public List<string> Prefetched { get; } = new();

    public FakeAssets Add(string address, object asset)
    {
        _assets[address] = asset;
        return this;
    }

    public FakeAssets Remove(string address)
    {
        _assets.Remove(address);
        return this;
    }

    /// <summary>Loads of the address wait until <see cref="Open"/>.</summary>
    public void Hold(string address) => _gates[address] = new TaskCompletionSource();

    public void Open(string address)
    {
        // The gate is removed before it is completed, so later loads pass straight through;
        // opening an address that is not held does nothing.
        if (_gates.Remove(address, out TaskCompletionSource? gate))
        {
            gate.SetResult();
        }
    }

    public int LoadCount(string address) => Loads.Count(l => l == address);

    public async Task<T?> LoadAsync<T>(string address) where T : class
    {
        // Noted before the wait and the lookup, so held and failed loads count too, and a test can
        // see that a held load has begun.
        Loads.Add(address);
        if (_gates.TryGetValue(address, out TaskCompletionSource? gate))
        {
            await gate.Task;
        }

        // Looked up after the gate, so assets added or removed meanwhile take effect. An unknown
        // address or another type gives null, not an exception.
        return _assets.GetValueOrDefault(address) as T;
    }

    public void Release(object asset) => Released.Add(asset);

    public void Prefetch(IEnumerable<string> addresses) => Prefetched.AddRange(addresses);

    public static SpriteAtlas Atlas(string name, params string[] sprites)
    {
        // 4 by 4 pixels at four bytes each make the 64 bytes.
        var texture = new Texture(name, 4, 4, new byte[64]);
        return new SpriteAtlas(name, texture, sprites.Select(s => new Sprite(s, texture, new RectF(0, 0, 4, 4))));
    }

    public static ObjectTemplate Template(string address, string rootName = "Root", string components = "")
    {
        // The components text is pasted between the brackets as it is, so it must be
        // comma-separated JSON items; empty text gives an empty list.
        string json = $"{{\"name\":\"{rootName}\",\"rect\":{{\"anchorMin\":[0,0],\"anchorMax\":[1,1],\"pivot\":[0.5,0.5],\"pos\":[0,0],\"size\":[0,0]}},\"components\":[{components}],\"children\":[]}}";
        return ObjectTemplate.Parse(address, Encoding.UTF8.GetBytes(json));
    }
}
