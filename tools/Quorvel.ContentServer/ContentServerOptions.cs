/*
 * Turns command-line arguments into the settings that ContentServerHost runs on. Parse walks the
 * arguments once, using Value and Number to take an option's operand and move the shared index
 * past it, then checks the root folder after the loop. Bad input surfaces as ArgumentException,
 * which Program answers with the message, the usage text and exit code 2. The fault options write
 * into the FaultSettings object that the running host later consults and counts down.
 */
using System.Globalization;
using System.Net;

namespace Quorvel.ContentServer;

/// <summary>What the server serves and how it misbehaves, as read from the command line.</summary>
public sealed class ContentServerOptions
{
    /// <summary>
    /// Repeats the option names from the switch in Parse and the defaults of Port and Host, so a
    /// change there has to be made here too.
    /// </summary>
    public const string Usage =
        "usage: Quorvel.ContentServer --root DIR [--port N] [--host ADDRESS] [--geolocation CC]\n" +
        "         [--stall SECONDS] [--drop-after BYTES] [--ignore-range] [--fail-500]\n" +
        "         [--fault-count N] [--fault-path PREFIX]\n" +
        "  --root         folder of static files to serve (required)\n" +
        "  --port         TCP port; 0 picks a free one (default 8080)\n" +
        "  --host         address to bind (default 127.0.0.1)\n" +
        "  --geolocation  answer GET /geolocation with {\"country\":\"CC\"}\n" +
        "  --stall        send the headers, then hold the body back for SECONDS\n" +
        "  --drop-after   close the connection after BYTES of body\n" +
        "  --ignore-range answer 200 with the whole file to a Range request\n" +
        "  --fail-500     answer every file request with 500\n" +
        "  --fault-count  apply the fault to the first N matching requests only (default: all)\n" +
        "  --fault-path   apply the fault only to request paths starting with PREFIX";

    /// <summary>The folder whose files are served.</summary>
    public string Root { get; set; } = "";

    /// <summary>TCP port to listen on; 0 lets the system pick a free one.</summary>
    public int Port { get; set; } = 8080;

    /// <summary>Address to bind; loopback unless asked otherwise.</summary>
    public IPAddress Host { get; set; } = IPAddress.Loopback;

    /// <summary>Country code for "/geolocation", or null to answer that path with 404.</summary>
    public string? Geolocation { get; set; }

    /// <summary>The fault modes, changeable while the server runs.</summary>
    public FaultSettings Faults { get; } = new();

    /// <summary>Parses the command line; throws <see cref="ArgumentException"/> naming the bad option.</summary>
    public static ContentServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ContentServerOptions();
        // A repeated option overwrites its earlier value, so the last one wins.
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            switch (name)
            {
                case "--root":
                    options.Root = Value(args, ref i, name);
                    break;
                case "--port":
                    options.Port = Number(args, ref i, name, 0, 65535);
                    break;
                case "--host":
                    string host = Value(args, ref i, name);
                    // Only literal addresses parse; a host name such as "localhost" is rejected.
                    options.Host = IPAddress.TryParse(host, out IPAddress? address)
                        ? address
                        : throw new ArgumentException($"--host: '{host}' is not an IP address.");
                    break;
                case "--geolocation":
                    options.Geolocation = Value(args, ref i, name);
                    break;
                case "--stall":
                    // Starts at 1 because 0 is how FaultSettings expresses "no stall".
                    options.Faults.StallSeconds = Number(args, ref i, name, 1, 3600);
                    break;
                case "--drop-after":
                    // 0 is a real setting that drops the connection before any body byte; off is
                    // -1, which stays in place when the option is absent.
                    options.Faults.DropAfterBytes = Number(args, ref i, name, 0, int.MaxValue);
                    break;
                case "--ignore-range":
                    options.Faults.IgnoreRange = true;
                    break;
                case "--fail-500":
                    options.Faults.Fail500 = true;
                    break;
                case "--fault-count":
                    // Without this option Remaining stays -1, meaning no limit. The count and the
                    // path prefix only narrow a fault; neither switches one on.
                    options.Faults.Remaining = Number(args, ref i, name, 1, int.MaxValue);
                    break;
                case "--fault-path":
                    options.Faults.PathPrefix = Value(args, ref i, name);
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{name}'.");
            }
        }

        // Checked after the loop so that options can come in any order.
        if (options.Root.Length == 0)
        {
            throw new ArgumentException("--root is required.");
        }

        if (!Directory.Exists(options.Root))
        {
            throw new ArgumentException($"--root: the folder '{options.Root}' does not exist.");
        }

        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        // Refusing a following "--" keeps "--root --port 80" from taking "--port" as the folder.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{name} needs a value.");
        }

        // Leaves i on the value, so the loop's own increment lands on the next option: from i = 0
        // it returns args[1] and parsing resumes at 2.
        return args[++i];
    }

    private static int Number(IReadOnlyList<string> args, ref int i, string name, int min, int max)
    {
        string text = Value(args, ref i, name);
        // NumberStyles.None admits digits only, so "-1", "+80" and "1,000" fail, and a number too
        // large for int gets the same message.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new ArgumentException($"{name}: '{text}' is not a whole number from {min} to {max}.");
        }

        return value;
    }
}
