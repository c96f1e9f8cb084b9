using System.Runtime.CompilerServices;

namespace Quorvel.Engine.Assets;

/// <summary>
/// <c>await</c> this to continue on the main thread, whatever thread or context the caller is on:
/// the catalogue's maps are touched only there.
/// </summary>
internal readonly struct MainThreadSwitch(Action<Action> post) : INotifyCompletion
{
    public MainThreadSwitch GetAwaiter() => this;

    public bool IsCompleted => false;

    public void OnCompleted(Action continuation) => post(continuation);

    public void GetResult()
    {
    }
}
