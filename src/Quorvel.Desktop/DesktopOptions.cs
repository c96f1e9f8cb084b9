using System.Globalization;
using Quorvel.Desktop.Audio;

namespace Quorvel.Desktop;

/// <summary>How the desktop window opens: size, full screen, frame rate, sound.</summary>
public sealed class DesktopOptions
{
    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Quorvel";

    /// <summary>Window width in pixels (the game's design width).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>Frames per second until the game sets its own (the engine's target frame rate).</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Whether to open the audio device; false runs silently.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Whether the audio device pulls samples (callback) or the frame pushes them.</summary>
    internal AudioStreamMode AudioMode { get; init; } = AudioStreamMode.Callback;

    /// <summary>
    /// Reads <c>--windowed WxH</c>, <c>--fullscreen</c>, <c>--fps N</c>, <c>--no-sound</c> and
    /// <c>--audio-push</c> (the last one of each wins); other arguments are left to the game.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        int width = 1280;
        int height = 720;
        bool fullscreen = false;
        int fps = 60;
        bool sound = true;
        AudioStreamMode mode = AudioStreamMode.Callback;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--windowed":
                    (width, height) = ParseSize(Next(args, ref i));
                    fullscreen = false;
                    break;
                case "--fullscreen":
                    fullscreen = true;
                    break;
                case "--fps":
                    string f = Next(args, ref i);
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out fps) || fps is < 1 or > 1000)
                    {
                        throw new ArgumentException($"--fps \"{f}\" must be a whole number from 1 to 1000.");
                    }

                    break;
                case "--no-sound":
                    sound = false;
                    break;
                case "--audio-push":
                    mode = AudioStreamMode.Push;
                    break;
            }
        }

        return new DesktopOptions { Width = width, Height = height, Fullscreen = fullscreen, TargetFrameRate = fps, Sound = sound, AudioMode = mode };
    }

    private static string Next(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }

        return args[++i];
    }

    private static (int, int) ParseSize(string text)
    {
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 160 and <= 16384 && h is >= 120 and <= 16384)
        {
            return (w, h);
        }

        throw new ArgumentException($"--windowed \"{text}\" must be WIDTHxHEIGHT in pixels, for example 1280x720 (at least 160x120).");
    }
}
