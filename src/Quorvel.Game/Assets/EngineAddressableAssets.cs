using Quorvel.Engine;
using Quorvel.Engine.Assets;

namespace Quorvel.Game.Assets;

/// <summary>
/// The running engine's packaged-asset catalogue behind the game's loader. A failed load answers
/// null (the catalogue has logged the file and the problem). Prefetched addresses start loading at
/// once; the next load of such an address takes over the prefetch's reference instead of adding one.
/// </summary>
public sealed class EngineAddressableAssets : IAddressableAssets
{
    private readonly Dictionary<string, object> _prefetched = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _errors = new(StringComparer.Ordinal);

    private static AssetCatalog Catalog => GameEngine.Current.Assets;

    public async Task<T?> LoadAsync<T>(string address) where T : class
    {
        AssetOperation<T> op;
        if (_prefetched.Remove(address, out object? pending) && pending is AssetOperation<T> prefetched)
        {
            op = prefetched;
        }
        else
        {
            if (pending != null)
            {
                ReleaseOperation(pending);
            }

            op = Catalog.LoadAsync<T>(address);
        }

        try
        {
            T asset = await op;
            _errors.Remove(address);
            return asset;
        }
        catch (AssetLoadException e)
        {
            // Only a listed file can be damaged; an address the catalogue does not know is not kept here.
            if (AssetKinds.FromType(typeof(T)) is AssetKind kind && Catalog.Resolve(address, kind) != null)
            {
                _errors[address] = op.Error ?? e.Message;
            }

            return null;
        }
    }

    public string? ErrorOf(string address) => _errors.GetValueOrDefault(address);

    public void Release(object asset) => Catalog.Release(asset);

    public void Prefetch(IEnumerable<string> addresses)
    {
        foreach (string address in addresses)
        {
            if (_prefetched.ContainsKey(address))
            {
                continue;
            }

            object? op = StartLoad(address);
            if (op != null)
            {
                _prefetched[address] = op;
            }
        }
    }

    public void ReleaseUnclaimed()
    {
        foreach (object op in _prefetched.Values)
        {
            ReleaseOperation(op);
        }

        _prefetched.Clear();
    }

    private static object? StartLoad(string address)
    {
        if (address.EndsWith(AddressableUtil.PrefabExtension, StringComparison.Ordinal))
        {
            return Catalog.LoadAsync<ObjectTemplate>(address);
        }

        if (address.EndsWith(AddressableUtil.AtlasExtension, StringComparison.Ordinal))
        {
            return Catalog.LoadAsync<SpriteAtlas>(address);
        }

        if (address.EndsWith(AddressableUtil.AudioExtension, StringComparison.Ordinal))
        {
            return Catalog.LoadAsync<Quorvel.Engine.Audio.AudioClip>(address);
        }

        return null;
    }

    private static void ReleaseOperation(object op)
    {
        switch (op)
        {
            case AssetOperation<ObjectTemplate> t:
                Catalog.Release(t);
                break;
            case AssetOperation<SpriteAtlas> a:
                Catalog.Release(a);
                break;
            case AssetOperation<Quorvel.Engine.Audio.AudioClip> c:
                Catalog.Release(c);
                break;
        }
    }
}
