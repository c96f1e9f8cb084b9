using System.Reflection;

namespace Quorvel.Game.Core;

/// <summary>Facts about the running build.</summary>
public static class AppInfo
{
    private static readonly Lazy<string> s_buildVersion = new(ReadBuildVersion);

    /// <summary>
    /// The app's version string, from the build (the one version of Directory.Build.props). It selects
    /// the configuration group and the manifest that a build reads, so tools and tests may set it.
    /// </summary>
    public static string Version
    {
        get => GameSession.Current.AppVersion ?? s_buildVersion.Value;
        set => GameSession.Current.AppVersion = string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("The app version must not be empty.", nameof(value)) : value;
    }

    /// <summary>Goes back to the version of the build (for this run, or for the runs to come when no engine runs).</summary>
    public static void ResetVersion() => GameSession.Current.AppVersion = null;

    private static string ReadBuildVersion()
    {
        string? informational = typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational))
        {
            return typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        }

        // A source revision suffix ("1.0.0+abc") is not part of the version players see.
        int plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }
}
