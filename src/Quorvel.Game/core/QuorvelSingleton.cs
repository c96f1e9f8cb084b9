namespace Quorvel.Game.Core;

/// <summary>Base of the plain managers: one instance per type, created when the type is first used.</summary>
public abstract class QuorvelSingleton<T> where T : QuorvelSingleton<T>, new()
{
    private static readonly T ms_instance = new();

    public static T Instance => ms_instance;

    /// <summary>Set-up hook of the deriving manager; the base never calls it.</summary>
    public virtual void Init()
    {
    }
}
