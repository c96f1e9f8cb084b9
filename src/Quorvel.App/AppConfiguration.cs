using Microsoft.Extensions.Configuration;

namespace Quorvel.App;

/// <summary>
/// Reads the settings: <c>appsettings.json</c> next to the executable, then environment variables
/// starting with "QUORVEL_" ("QUORVEL_Content__CdnBaseUrl"), then "--Key=value" arguments, each
/// later source winning. Host switches such as "--fullscreen" are not settings and are left out.
/// </summary>
public static class AppConfiguration
{
    public const string EnvironmentPrefix = "QUORVEL_";

    public static IReadOnlyDictionary<string, string?> Build(string[] args, string? baseDirectory = null)
    {
        baseDirectory ??= AppContext.BaseDirectory;
        string[] settingArgs = args.Where(static a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains('=')).ToArray();
        IConfigurationRoot root = new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(settingArgs)
            .Build();

        var flat = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, string?> pair in root.AsEnumerable())
        {
            if (pair.Value != null)
            {
                flat[pair.Key] = pair.Value;
            }
        }

        return flat;
    }
}
