using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game.Core;

/// <summary>
/// The player's master volume and mute, kept in the settings store ("MasterVolume", a float 0..1,
/// default 1; "Muted", an int 1 or 0, default 0) and applied to the mixer's master volume. Muting
/// keeps the volume, so unmuting returns to it.
/// </summary>
public static class SoundSettings
{
    public const string VolumeKey = "MasterVolume";
    public const string MutedKey = "Muted";

    // The run's listeners.
    private sealed class Listeners
    {
        public Action? Changed;
    }

    /// <summary>Raised after the volume or the mute changed (listeners of this run).</summary>
    public static event Action? Changed
    {
        add
        {
            Listeners run = GameSession.Current.Get<Listeners>();
            lock (run)
            {
                run.Changed += value;
            }
        }

        remove
        {
            Listeners run = GameSession.Current.Get<Listeners>();
            lock (run)
            {
                run.Changed -= value;
            }
        }
    }

    /// <summary>The chosen volume, 0..1; a stored value out of range or not a number reads clamped (or 1).</summary>
    public static float Volume
    {
        get
        {
            float v = GameEngine.Current.Settings.GetFloat(VolumeKey, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        }

        set
        {
            GameEngine.Current.Settings.SetFloat(VolumeKey, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
            Apply();
        }
    }

    public static bool Muted
    {
        get => GameEngine.Current.Settings.GetInt(MutedKey, 0) != 0;
        set
        {
            GameEngine.Current.Settings.SetInt(MutedKey, value ? 1 : 0);
            Apply();
        }
    }

    /// <summary>The volume as the player reads it: "0%" to "100%".</summary>
    public static string VolumeText => ((int)MathF.Round(Volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    public static void ToggleMute() => Muted = !Muted;

    /// <summary>Sets the mixer's master volume from the stored choice (at start and after every change).</summary>
    public static void Apply()
    {
        GameEngine engine = GameEngine.Current;
        engine.Audio.MasterVolume = Muted ? 0f : Volume;
        GameSession.Current.GetIfMade<Listeners>()?.Changed?.Invoke();
    }
}
