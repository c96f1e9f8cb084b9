using Quorvel.Engine.Assets;

namespace Quorvel.Game.Assets;

/// <summary>A sprite request waiting for its atlas to load.</summary>
public sealed class AddressableAtlasTask
{
    public AddressableAtlasTask(string spriteName, Action<Sprite?, bool> callBack)
    {
        SpriteName = spriteName;
        CallBack = callBack;
    }

    public string SpriteName { get; }

    public Action<Sprite?, bool> CallBack { get; }
}
