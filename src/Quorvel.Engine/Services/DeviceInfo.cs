using System.Net.NetworkInformation;
using System.Text;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Services;

/// <summary>
/// What the game may know about the machine: system language, memory, a stable device id, the
/// locale's country and whether a network is up.
/// </summary>
public sealed class DeviceInfo
{
    /// <summary>The device id's file name in the data folder.</summary>
    public const string DeviceIdFileName = "device_id";

    private const string MemInfoPath = "/proc/meminfo";
    private const long BytesPerMebibyte = 1024 * 1024;

    private readonly string _dataDirectory;
    private readonly Func<string?> _readMemInfo;
    private string? _deviceId;

    /// <summary>Reads the system locale now, before the game sets its own process culture.</summary>
    /// <param name="dataDirectory">The persistent data folder, where the device id is kept.</param>
    /// <param name="localeName">The locale to report; null reads the system's (<see cref="LocaleInfo.SystemLocaleName"/>).</param>
    public DeviceInfo(string dataDirectory, string? localeName = null)
        : this(dataDirectory, localeName, ReadSystemMemInfo)
    {
    }

    internal DeviceInfo(string dataDirectory, string? localeName, Func<string?> readMemInfo)
    {
        _dataDirectory = dataDirectory;
        _readMemInfo = readMemInfo;
        LocaleName = localeName ?? LocaleInfo.SystemLocaleName();
        SystemLanguage = LocaleInfo.LanguageOf(LocaleName);
        LocaleCountry = LocaleInfo.CountryOf(LocaleName);
    }

    /// <summary>The system locale's name as the system wrote it (for example "fr_FR.UTF-8").</summary>
    public string LocaleName { get; }

    /// <summary>The system's language; <see cref="SystemLanguage.Unknown"/> when it names none we know.</summary>
    public SystemLanguage SystemLanguage { get; }

    /// <summary>The locale's two-letter country in upper case, or null when the locale names none.</summary>
    public string? LocaleCountry { get; }

    /// <summary>Total physical memory in bytes.</summary>
    public long TotalMemoryBytes => ReadMemory().Total;

    /// <summary>Memory available to start new work without swapping, in bytes.</summary>
    public long AvailableMemoryBytes => ReadMemory().Available;

    /// <summary>Total physical memory in whole mebibytes.</summary>
    public int TotalMemoryMB => (int)(TotalMemoryBytes / BytesPerMebibyte);

    /// <summary>Available memory in whole mebibytes.</summary>
    public int AvailableMemoryMB => (int)(AvailableMemoryBytes / BytesPerMebibyte);

    /// <summary>
    /// An id for this installation: 32 lower-case hexadecimal digits, drawn once and kept in
    /// <see cref="DeviceIdFileName"/> in the data folder, so it is the same on every start.
    /// </summary>
    public string DeviceId => _deviceId ??= LoadOrCreateDeviceId();

    /// <summary>Whether any network interface other than loopback is up.</summary>
    public bool IsNetworkAvailable
    {
        get
        {
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(static n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            }
            catch (NetworkInformationException e)
            {
                Log.Warning($"Cannot list the network interfaces: {e.Message}; reporting no network.");
                return false;
            }
        }
    }

    /// <summary>
    /// Total and available memory in bytes from the text of <c>/proc/meminfo</c>; null when either
    /// line is missing. Kernels before 3.14 have no MemAvailable; free plus page cache stands in.
    /// </summary>
    internal static (long Total, long Available)? ParseMemInfo(string text)
    {
        long? total = null, available = null, free = null, cached = null;
        foreach (string line in text.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0)
            {
                continue;
            }

            string name = line[..colon];
            string[] value = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (value.Length == 0 || !long.TryParse(value[0], out long number) || number < 0)
            {
                continue;
            }

            // The kernel writes these in kibibytes ("kB").
            long bytes = value.Length > 1 && value[1] == "kB" ? number * 1024 : number;
            switch (name)
            {
                case "MemTotal":
                    total = bytes;
                    break;
                case "MemAvailable":
                    available = bytes;
                    break;
                case "MemFree":
                    free = bytes;
                    break;
                case "Cached":
                    cached = bytes;
                    break;
            }
        }

        available ??= free + cached;
        return total is long t && available is long a ? (t, Math.Min(a, t)) : null;
    }

    private static string? ReadSystemMemInfo()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            return File.ReadAllText(MemInfoPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private (long Total, long Available) ReadMemory()
    {
        if (_readMemInfo() is string text && ParseMemInfo(text) is { } fromKernel)
        {
            return fromKernel;
        }

        // What the runtime knows: the machine's (or container's) memory and its current load.
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        long totalBytes = gc.TotalAvailableMemoryBytes;
        return (totalBytes, Math.Max(0, totalBytes - gc.MemoryLoadBytes));
    }

    private string LoadOrCreateDeviceId()
    {
        string path = Path.Combine(_dataDirectory, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (IsDeviceId(stored))
                {
                    return stored;
                }

                Log.Warning($"The device id file {path} does not hold a device id (\"{Shorten(stored)}\"); drawing a new one.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read the device id file {path}: {e.Message}; drawing a new one.");
        }

        string id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not stored, the id would change at every start and the installation would count as
            // new each time; the machine's own id gives the same one on every start instead.
            string? machine = MachineDerivedId();
            Log.Error($"Cannot store the device id in {path}: {e.Message}; " + (machine != null ? "using one derived from this machine's id." : "the id lasts for this run only."));
            return machine ?? id;
        }

        return id;
    }

    // The machine id (systemd's, kept for the life of the installed system) with the user and the
    // data folder, so two players or two folders on one machine stay two installations.
    private string? MachineDerivedId()
    {
        foreach (string file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                string machine = File.Exists(file) ? File.ReadAllText(file).Trim() : string.Empty;
                if (machine.Length > 0)
                {
                    byte[] hash = System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes($"{machine}/{Environment.UserName}/{Path.GetFullPath(_dataDirectory)}"));
                    return Convert.ToHexStringLower(hash);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Try the next place.
            }
        }

        return null;
    }

    private static bool IsDeviceId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
