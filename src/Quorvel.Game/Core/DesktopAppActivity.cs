using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Platform;

namespace Quorvel.Game.Core;

/// <summary>
/// The desktop's answer to the app's platform side. A desktop install has no store referrer and no
/// ad attribution, so the referrer is empty and every install is organic; the first start after
/// installation is the one that finds no install marker in the data folder (it writes it then, and
/// keeps answering true for the rest of that run).
/// </summary>
public sealed class DesktopAppActivity : IAppActivity
{
    public const string InstallMarkerFileName = "install_marker";

    private readonly string _markerPath;
    private bool? _isFirstInstall;

    public DesktopAppActivity(string dataDirectory) => _markerPath = Path.Combine(dataDirectory, InstallMarkerFileName);

    public T Call<T>(string method)
    {
        object result = method switch
        {
            "getInstallReferrer" => string.Empty,
            "checkIsFirstInstall" => IsFirstInstall(),
            "getIsOrganic" => true,
            _ => throw new MissingMethodException($"The desktop app has no method \"{method}\"."),
        };
        return (T)result;
    }

    private bool IsFirstInstall()
    {
        if (_isFirstInstall is bool known)
        {
            return known;
        }

        bool first = !File.Exists(_markerPath);
        if (first)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_markerPath)!);
                AtomicFile.WriteAllBytes(_markerPath, System.Text.Encoding.UTF8.GetBytes(DateTimeOffset.Now.ToString("O")));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot write the install marker {_markerPath}: {e.Message}");
            }
        }

        _isFirstInstall = first;
        return first;
    }
}
