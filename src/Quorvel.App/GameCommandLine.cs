using System.CommandLine;
using System.CommandLine.Invocation;
using Quorvel.Desktop;
using Quorvel.Engine.Platform;
using Quorvel.Game.Mixes;
using Quorvel.Game.PlayerMods;

namespace Quorvel.App;

/// <summary>What a valid command line asks the game to start with.</summary>
/// <param name="Window">The window's options.</param>
/// <param name="DataDirectory">The data folder named by <c>--data-dir</c> (absolute), or null for the platform's own.</param>
/// <param name="SettingArgs">The <c>--Section:Key=value</c> settings, in order.</param>
/// <param name="OpenFile">A file to open once the game is up (a shared mix), or null.</param>
internal sealed record GameLaunch(DesktopOptions Window, string? DataDirectory, IReadOnlyList<string> SettingArgs, string? OpenFile = null);

/// <summary>
/// The program's command line: the window options, <c>--data-dir DIR</c>, settings given as
/// <c>--Section:Key=value</c>, and the built-in <c>--help</c> and <c>--version</c>. Every unknown
/// option, stray word or unknown setting key is an error that names it. Sub-commands (for tools
/// that run without a window) are added to <see cref="Root"/> and run their own action.
/// </summary>
internal sealed class GameCommandLine
{
    private readonly HashSet<string> _knownSettings;
    private readonly Option<string?> _dataDir = new(EnginePaths.DataDirOption)
    {
        Description = "Keep the player's data (settings, downloads, logs) in DIR instead of the platform's folders.",
        HelpName = "DIR",
    };

    private readonly DesktopCommandLine _window = new() { Title = Program.App.Name };
    private Func<GameLaunch, int> _play = static _ => throw new InvalidOperationException("The game is started through Invoke.");

    private readonly Argument<string?> _openFile = new("FILE")
    {
        Description = "A mix file to open (a mix someone shared).",
        Arity = ArgumentArity.ZeroOrOne,
    };

    public GameCommandLine(IEnumerable<string> knownSettings, string version)
    {
        _knownSettings = new HashSet<string>(knownSettings, StringComparer.OrdinalIgnoreCase);
        Root = new RootCommand(
            "Quorvel: pick a mod, drag its sounds onto the performers and mix them in time.\n"
            + "Settings are given as --Section:Key=value, for example --Device:Locale=fr_FR. Known keys:\n"
            + string.Join(", ", _knownSettings.Order(StringComparer.Ordinal)) + ".");
        // The built-in answer names the entry assembly, which is not the game under a test host or a tool.
        Root.Options.OfType<VersionOption>().Single().Action = new PrintVersion(version);
        _window.AddTo(Root);
        Root.Options.Add(_dataDir);
        // Only a mix or a mod package is opened this way: any other word stays the mistake it probably is.
        _openFile.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } file && !file.EndsWith(MixFile.Extension, StringComparison.OrdinalIgnoreCase)
                && !PlayerModDropTarget.IsPackagePath(file))
            {
                r.AddError($"'{file}' is not a mix file (*{MixFile.Extension}) or a mod package (*{PlayerModPackage.Extension}).");
            }
        });
        Root.Arguments.Add(_openFile);
        // Set before any parse: a command with sub-commands and no action of its own makes the
        // parser demand a sub-command.
        Root.SetAction(r => _play(new GameLaunch(_window.Read(r), DataDirectoryOf(r), [], OpenFileOf(r))));
    }

    /// <summary>The root command: sub-commands and further options go here.</summary>
    public RootCommand Root { get; }

    /// <summary>
    /// Parses <paramref name="args"/>; on errors writes them to <paramref name="error"/> and returns
    /// <see cref="DesktopApp.BadArguments"/>; otherwise runs help, version, a sub-command or
    /// <paramref name="play"/>, and returns its exit code.
    /// </summary>
    public int Invoke(string[] args, Func<GameLaunch, int> play, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        (ParseResult result, List<string> settings, List<string> errors) = Parse(args);
        if (errors.Count > 0)
        {
            foreach (string message in errors)
            {
                error.WriteLine("Quorvel: " + message);
            }

            error.WriteLine("Run with --help to see the options.");
            return DesktopApp.BadArguments;
        }

        _play = launch => play(launch with { SettingArgs = settings });
        // Exceptions of the game are not command-line errors: they travel on to the process's own handling.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    internal (ParseResult Result, List<string> Settings, List<string> Errors) Parse(string[] args)
    {
        var settings = new List<string>();
        var rest = new List<string>();
        var errors = new List<string>();
        foreach (string arg in args)
        {
            if (SettingKey(arg) is not string key)
            {
                rest.Add(arg);
            }
            else if (_knownSettings.Contains(key))
            {
                settings.Add(arg);
            }
            else
            {
                errors.Add($"Unknown setting \"{key}\" in \"{arg}\".");
            }
        }

        // "@file" stays a plain word: nothing on the command line is read from elsewhere.
        ParseResult result = Root.Parse(rest, new ParserConfiguration { ResponseFileTokenReplacer = null });
        errors.AddRange(result.Errors.Select(e => e.Message));
        if (errors.Count == 0 && result.GetValue(_dataDir) is { } dir && dir.Trim().Length == 0)
        {
            errors.Add($"{EnginePaths.DataDirOption} needs a folder after it.");
        }

        return (result, settings, errors);
    }

    // "--Section:Key=value" is a setting; the key is what lies between "--" and "=".
    private static string? SettingKey(string arg)
    {
        if (!arg.StartsWith("--", StringComparison.Ordinal))
        {
            return null;
        }

        int equals = arg.IndexOf('=');
        int colon = arg.IndexOf(':');
        return equals > 2 && colon > 2 && colon < equals ? arg[2..equals] : null;
    }

    private string? OpenFileOf(ParseResult result) =>
        result.GetValue(_openFile) is { Length: > 0 } file ? Path.GetFullPath(file) : null;

    private string? DataDirectoryOf(ParseResult result) =>
        result.GetValue(_dataDir) is { } dir ? Path.GetFullPath(dir) : null;

    private sealed class PrintVersion(string version) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(version);
            return 0;
        }
    }
}
