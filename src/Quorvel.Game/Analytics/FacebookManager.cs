using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Core;

namespace Quorvel.Game.Analytics;

/// <summary>The Facebook SDK as the game uses it.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    /// <summary>Initialises; <paramref name="onInit"/> runs when done, <paramref name="onHideUnity"/> with whether the game is shown (false while the SDK covers it).</summary>
    void Init(Action onInit, Action<bool> onHideUnity);

    void ActivateApp();
}

/// <summary>
/// The desktop has no Facebook SDK: initialisation ends at once without success, so the game logs
/// the failure and goes on.
/// </summary>
public sealed class DesktopFacebookSdk : IFacebookSdk
{
    public bool IsInitialized => false;

    public void Init(Action onInit, Action<bool> onHideUnity) => onInit();

    public void ActivateApp()
    {
    }
}

/// <summary>Initialises the Facebook SDK once and pauses the game while the SDK's own screens cover it.</summary>
public sealed class FacebookManager : Component
{
    /// <summary>The SDK in use; the desktop's answer unless a test puts its own.</summary>
    public static IFacebookSdk Sdk { get; set; } = new DesktopFacebookSdk();

    protected override void OnCreate()
    {
        IFacebookSdk sdk = Sdk;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }

        sdk.Init(
            () =>
            {
                if (sdk.IsInitialized)
                {
                    sdk.ActivateApp();
                }
                else
                {
                    GameLog.Debug("Failed to Initialize the Facebook SDK");
                }
            },
            isGameShown => Engine.Time.TimeScale = isGameShown ? 1f : 0f);
    }
}
