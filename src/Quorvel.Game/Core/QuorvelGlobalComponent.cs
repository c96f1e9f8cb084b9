using System.Globalization;
using Quorvel.Engine.Scenes;

namespace Quorvel.Game.Core;

/// <summary>
/// The first scene's global component. When it starts it sets every thread's culture to en-US, so
/// that stored dates and numbers read back the way they were written.
/// </summary>
public sealed class QuorvelGlobalComponent : Component
{
    public static QuorvelGlobalComponent? s_instance { get => GameSession.Current.Get<RunSlot<QuorvelGlobalComponent>>().Value; set => GameSession.Current.Get<RunSlot<QuorvelGlobalComponent>>().Value = value; }

    /// <summary>The culture that stored dates and numbers are written in.</summary>
    public static readonly CultureInfo GameCulture = CultureInfo.GetCultureInfo("en-US");

    protected override void OnCreate() => s_instance = this;

    protected override void OnStart() => ApplyGameCulture();

    /// <summary>Makes en-US the culture of this thread and the default of every new one.</summary>
    public static void ApplyGameCulture()
    {
        CultureInfo.DefaultThreadCurrentCulture = GameCulture;
        CultureInfo.DefaultThreadCurrentUICulture = GameCulture;
        CultureInfo.CurrentCulture = GameCulture;
        CultureInfo.CurrentUICulture = GameCulture;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }
}
