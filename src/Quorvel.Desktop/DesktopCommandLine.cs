/*
 * Turns command-line arguments into DesktopOptions. AddTo registers this instance's option objects
 * on a command, parsing that command runs the custom parsers for size, frame rate and scale, and
 * Read looks the values up by the same objects, so the instance that was added must also do the
 * reading. A malformed value is recorded as a parse error instead of being thrown, so callers
 * check the result's errors before calling Read.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Quorvel.Desktop.Audio;

namespace Quorvel.Desktop;

/// <summary>
/// The desktop window's command-line options (<c>--windowed WxH</c>, <c>--fullscreen</c>,
/// <c>--fps N</c>, <c>--scale N</c>, <c>--no-sound</c>, <c>--audio-push</c>), ready to be added to a program's
/// own command so that one parser reports every unknown or malformed option.
/// </summary>
public sealed class DesktopCommandLine
{
    /// <summary>
    /// Smallest accepted size, inclusive: 160x120 parses, 159x120 is an error.
    /// </summary>
    public const int MinWidth = 160;
    public const int MinHeight = 120;

    /// <summary>The window title of the options read (the app's name).</summary>
    public string Title { get; init; } = Quorvel.Engine.AppIdentity.Unnamed.Name;
    /// <summary>
    /// Inclusive upper limit for width and height alike: 16384x720 parses, 16385x720 does not.
    /// </summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// The value type is nullable so that Read can tell an option left out from a size that was
    /// given.
    /// </summary>
    public Option<(int Width, int Height)?> Windowed { get; } = new("--windowed")
    {
        Description = "Open in a window of WIDTHxHEIGHT pixels, for example 1280x720.",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    public Option<bool> Fullscreen { get; } = new("--fullscreen") { Description = "Open full screen (F11 toggles while playing)." };

    public Option<int?> Fps { get; } = new("--fps")
    {
        Description = "Frames per second until the game sets its own (1 to 1000).",
        HelpName = "N",
        CustomParser = ParseFps,
    };

    public Option<float?> Scale { get; } = new("--scale")
    {
        Description = "The display's scale instead of the one the system reports, for example 2 on a double-density screen (1 to 4).",
        HelpName = "N",
        CustomParser = ParseScale,
    };

    public Option<bool> NoSound { get; } = new("--no-sound") { Description = "Run without opening the audio device." };

    public Option<bool> AudioPush { get; } = new("--audio-push") { Description = "Feed the audio device from the frame instead of its own callback." };

    /// <summary>Adds every option to <paramref name="command"/>.</summary>
    public void AddTo(Command command)
    {
        command.Options.Add(Windowed);
        command.Options.Add(Fullscreen);
        command.Options.Add(Fps);
        command.Options.Add(Scale);
        command.Options.Add(NoSound);
        command.Options.Add(AudioPush);
    }

    /// <summary>
    /// The window options of a parse without errors. Of <c>--windowed</c> and <c>--fullscreen</c>
    /// the later one wins; an option not given keeps the default (or the remembered window, see
    /// <see cref="DesktopOptions.SizeGiven"/>).
    /// </summary>
    public DesktopOptions Read(ParseResult result)
    {
        (int Width, int Height)? size = result.GetValue(Windowed);
        bool fullscreen = result.GetValue(Fullscreen);
        // Only needed when both options are present. In "--fullscreen --windowed 800x600" the
        // option tokens stand at 0 and 1, so full screen is dropped. In the reverse order they
        // stand at 2 and 0: full screen stays on, and 800x600 is still passed on as the window's
        // size.
        if (size != null && fullscreen && LastTokenIndex(result, Windowed) > LastTokenIndex(result, Fullscreen))
        {
            fullscreen = false;
        }

        var defaults = new DesktopOptions();
        // SizeGiven is also true for full screen alone, which keeps the host from restoring the
        // remembered window. DisplayScale stays null when not given, and the host then asks the
        // system.
        return new DesktopOptions
        {
            Title = Title,
            Width = size?.Width ?? defaults.Width,
            Height = size?.Height ?? defaults.Height,
            Fullscreen = fullscreen,
            SizeGiven = size != null || fullscreen,
            TargetFrameRate = result.GetValue(Fps) ?? defaults.TargetFrameRate,
            DisplayScale = result.GetValue(Scale),
            Sound = !result.GetValue(NoSound),
            AudioMode = result.GetValue(AudioPush) ? AudioStreamMode.Push : AudioStreamMode.Callback,
        };
    }

    /// <summary>
    /// Position of the option's last occurrence among the parsed tokens, or -1 when it does not
    /// occur, so a repeated option counts where it was written last.
    /// </summary>
    private static int LastTokenIndex(ParseResult result, Option option)
    {
        int last = -1;
        for (int i = 0; i < result.Tokens.Count; i++)
        {
            if (result.Tokens[i].Type == TokenType.Option && option.Name == result.Tokens[i].Value)
            {
                last = i;
            }
        }

        return last;
    }

    /// <summary>
    /// Splits at either case of "x" and needs exactly two parts, so "1280" and "1280x720x2" both
    /// fail. NumberStyles.None admits digits only, which rules out signs and spaces.
    /// </summary>
    private static (int, int)? ParseSize(ArgumentResult argument)
    {
        string text = argument.Tokens.Count > 0 ? argument.Tokens[^1].Value : string.Empty;
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= MinWidth and <= MaxSide && h is >= MinHeight and <= MaxSide)
        {
            return (w, h);
        }

        argument.AddError($"--windowed \"{text}\" must be WIDTHxHEIGHT in pixels, for example 1280x720 (at least {MinWidth}x{MinHeight}).");
        return null;
    }

    private static float? ParseScale(ArgumentResult argument)
    {
        string text = argument.Tokens.Count > 0 ? argument.Tokens[^1].Value : string.Empty;
        // The invariant culture makes "1.5" read the same under every locale, while "1,5", "-2"
        // and "2e0" are rejected. A parsed NaN fails the range test.
        if (float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float scale) && scale is >= 1f and <= 4f)
        {
            return scale;
        }

        argument.AddError($"--scale \"{text}\" must be a number from 1 to 4, for example 1.5.");
        return null;
    }

    /// <summary>
    /// Whole digits only: "60" is accepted, while "0", "59.9" and empty text add an error.
    /// </summary>
    private static int? ParseFps(ArgumentResult argument)
    {
        string text = argument.Tokens.Count > 0 ? argument.Tokens[^1].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) && fps is >= 1 and <= 1000)
        {
            return fps;
        }

        argument.AddError($"--fps \"{text}\" must be a whole number from 1 to 1000.");
        return null;
    }
}
