using System.CommandLine;
using Quorvel.Desktop.Audio;

namespace Quorvel.Desktop;

/// <summary>How the desktop window opens: size, full screen, frame rate, sound.</summary>
public sealed class DesktopOptions
{
    /// <summary>Window title: the app's name, which the app gives (see <see cref="DesktopCommandLine.Title"/>).</summary>
    public string Title { get; init; } = Quorvel.Engine.AppIdentity.Unnamed.Name;

    /// <summary>A PNG shown as the window's icon, or null for the system's default.</summary>
    public string? IconPath { get; init; }

    /// <summary>Window width in pixels (the game's design width).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>Frames per second until the game sets its own (the engine's target frame rate).</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>The display's scale to use instead of the system's (<c>--scale</c>), or null for the system's.</summary>
    public float? DisplayScale { get; init; }

    /// <summary>Whether to open the audio device; false runs silently.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Whether the audio device pulls samples (callback) or the frame pushes them.</summary>
    internal AudioStreamMode AudioMode { get; init; } = AudioStreamMode.Callback;

    /// <summary>
    /// Whether the command line chose the window's shape (<c>--windowed</c> or <c>--fullscreen</c>);
    /// otherwise the window the player left last time is restored.
    /// </summary>
    public bool SizeGiven { get; init; }

    /// <summary>These options with <paramref name="iconPath"/> as the window's icon.</summary>
    public DesktopOptions WithIcon(string? iconPath) => new()
    {
        Title = Title,
        IconPath = iconPath,
        Width = Width,
        Height = Height,
        Fullscreen = Fullscreen,
        SizeGiven = SizeGiven,
        TargetFrameRate = TargetFrameRate,
        DisplayScale = DisplayScale,
        Sound = Sound,
        AudioMode = AudioMode,
    };

    /// <summary>
    /// Reads the options of <see cref="DesktopCommandLine"/> from <paramref name="args"/>; other
    /// arguments are left to the game.
    /// </summary>
    /// <exception cref="ArgumentException">An option has a bad or missing value.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopCommandLine();
        var command = new RootCommand { TreatUnmatchedTokensAsErrors = false };
        options.AddTo(command);
        ParseResult result = command.Parse(args.ToArray());
        if (result.Errors.Count > 0)
        {
            throw new ArgumentException(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        }

        return options.Read(result);
    }
}
