using Quorvel.Engine;
using Quorvel.Game.Core;

namespace Quorvel.Game.Ads;

/// <summary>
/// The advertising bridge. The desktop build shows no advertising: the bridge is started when the
/// configuration is loaded, is asked for a banner when a mod loads, owns the "NativeClose" message,
/// and logs each request so that the calls stay visible.
/// </summary>
public sealed class AdManager : QuorvelSingleton<AdManager>
{
    private bool _started;

    /// <summary>Whether <see cref="StartAds"/> has run in this run.</summary>
    public bool IsStarted => _started;

    /// <summary>Banner requests so far in this run.</summary>
    public int BannerRequests { get; private set; }

    /// <summary>Starts the bridge once the configuration is loaded (the end of the configuration job).</summary>
    public void StartAds()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        // The bridge's manager runs the memory probe when it comes up, unless analytics already did.
        QuorvelANRHandler.Instance.GetMemory();
        GameEngine.Current.Messages.Subscribe(EMessageType.NativeClose, OnNativeClose);
        GameLog.Info("[Ads] started; the desktop build shows no advertising.");
    }

    /// <summary>Asked for a banner when the mod loading screen starts; nothing is shown on the desktop.</summary>
    public void ShowBanner()
    {
        BannerRequests++;
        GameLog.Info("[Ads] banner requested; none shown on the desktop.");
    }

    private void OnNativeClose(object? data) => GameLog.Info("[Ads] native close received.");
}
