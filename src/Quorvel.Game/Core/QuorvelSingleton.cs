namespace Quorvel.Game.Core;

/// <summary>Base of the plain managers: one instance per type, created when the type is first used.</summary>
public abstract class QuorvelSingleton<T> where T : QuorvelSingleton<T>, new()
{
    private static T? ms_instance;

    public static T Instance => LazyInitializer.EnsureInitialized(ref ms_instance, static () => new T());

    /// <summary>The instance when one was made, without making one.</summary>
    public static T? InstanceIfCreated => Volatile.Read(ref ms_instance);

    /// <summary>Set-up hook of the deriving manager; the base never calls it.</summary>
    public virtual void Init()
    {
    }

    /// <summary>
    /// Forgets the instance, so the next use makes a new one (a new run in the same process: tests
    /// that start the game again over other tables).
    /// </summary>
    internal static void ResetInstance() => Volatile.Write(ref ms_instance, null);
}
