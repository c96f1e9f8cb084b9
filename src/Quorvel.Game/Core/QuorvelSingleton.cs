namespace Quorvel.Game.Core;

/// <summary>Base of the plain managers: one instance per type and run (<see cref="GameSession"/>), created when the type is first used.</summary>
public abstract class QuorvelSingleton<T> where T : QuorvelSingleton<T>, new()
{
    /// <summary>The run's instance, made on first use.</summary>
    public static T Instance => GameSession.Current.Get<T>();

    /// <summary>The run's instance when one was made, without making one.</summary>
    public static T? InstanceIfCreated => GameSession.Current.GetIfMade<T>();

    /// <summary>Set-up hook of the deriving manager; the base never calls it.</summary>
    public virtual void Init()
    {
    }
}
