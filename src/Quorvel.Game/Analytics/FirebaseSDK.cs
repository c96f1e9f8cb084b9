using Quorvel.Engine.Scenes;
using Quorvel.Game.Core;

namespace FirebaseManager;

/// <summary>Outcome of a dependency check of the Firebase libraries.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The Firebase libraries as the game sees them: an asynchronous check and fix.</summary>
public interface IFirebaseDependencies
{
    Task<DependencyStatus> CheckDependenciesAsync();

    Task FixDependenciesAsync();
}

/// <summary>
/// The desktop has no Firebase libraries: the check reports them missing, and the fix cannot
/// install them, so the recheck reports the same.
/// </summary>
public sealed class DesktopFirebaseDependencies : IFirebaseDependencies
{
    public int FixCount { get; private set; }

    public Task<DependencyStatus> CheckDependenciesAsync() => Task.Run(static () => DependencyStatus.UnavailableMissing);

    public Task FixDependenciesAsync()
    {
        FixCount++;
        return Task.CompletedTask;
    }
}

/// <summary>Checks once that Firebase is usable and keeps the outcome in <see cref="firebaseStatus"/>.</summary>
public class FirebaseSDK : Component
{
    public enum FirebaseStatus
    {
        INIT = 0,
        READY = 1,
        FAILED = 2,
    }

    private volatile int _status;

    public static FirebaseSDK? Instance { get => GameSession.Current.Get<RunSlot<FirebaseSDK>>().Value; set => GameSession.Current.Get<RunSlot<FirebaseSDK>>().Value = value; }

    /// <summary>Where the libraries are checked; the desktop's answer unless a test puts its own.</summary>
    public static IFirebaseDependencies Dependencies { get; set; } = new DesktopFirebaseDependencies();

    /// <summary>Written once, possibly from a worker thread; readers see INIT until then.</summary>
    public FirebaseStatus firebaseStatus
    {
        get => (FirebaseStatus)_status;
        set => _status = (int)value;
    }

    /// <summary>The running check, for callers that want to wait for the outcome.</summary>
    public Task? Startup { get; private set; }

    protected override void OnCreate()
    {
        SceneObject.MarkSurviveSceneChange(SceneObject);
        Instance = this;
    }

    protected override void OnStart()
    {
        IFirebaseDependencies dependencies = Dependencies;
        GameLog.Debug("Initializing Firebase");
        Startup = RunStartupAsync(dependencies);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public virtual void InitializeFirebase()
    {
        try
        {
            firebaseStatus = FirebaseStatus.READY;
            GameLog.Debug("Firebase status: " + firebaseStatus);
            GameLog.Debug("Firebase initialized: " + firebaseStatus);
        }
        catch (Exception e)
        {
            firebaseStatus = FirebaseStatus.FAILED;
            GameLog.Debug("Firebase status: " + firebaseStatus + " " + e.Message);
        }
    }

    private async Task RunStartupAsync(IFirebaseDependencies dependencies)
    {
        DependencyStatus result = await dependencies.CheckDependenciesAsync().ConfigureAwait(false);
        if (result != DependencyStatus.Available)
        {
            await dependencies.FixDependenciesAsync().ConfigureAwait(false);
            result = await dependencies.CheckDependenciesAsync().ConfigureAwait(false);
        }

        if (result != DependencyStatus.Available)
        {
            GameLog.Debug("Could not resolve all Firebase dependencies: " + result);
            firebaseStatus = FirebaseStatus.FAILED;
            return;
        }

        InitializeFirebase();
    }
}
