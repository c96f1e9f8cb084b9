namespace Quorvel.Engine;

/// <summary>
/// The app an engine runs, as its folders and files are named: <see cref="Name"/> where a system
/// names folders after the app as players see it (Windows, macOS), <see cref="FolderName"/> where
/// it uses a lower-case folder (the XDG folders) and for the log file.
/// </summary>
public sealed record AppIdentity
{
    public AppIdentity(string name, string folderName)
    {
        Name = Checked(name, nameof(name));
        FolderName = Checked(folderName, nameof(folderName));
    }

    /// <summary>What an engine goes by when its app names none (tests, tools).</summary>
    public static AppIdentity Unnamed { get; } = new("Game", "game");

    public string Name { get; }

    public string FolderName { get; }

    private static string Checked(string value, string what) =>
        string.IsNullOrWhiteSpace(value) || value.IndexOfAny(['/', '\\', ':']) >= 0 || value is "." or ".."
            ? throw new ArgumentException($"The app's {what} \"{value}\" cannot name a folder.", what)
            : value;
}
