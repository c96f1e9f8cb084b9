using Quorvel.Engine;
using Quorvel.Game.Analytics;

namespace Quorvel.Game.Core;

/// <summary>What the memory probe reads: total and available system memory in bytes.</summary>
public interface IMemoryInfoSource
{
    (long TotalBytes, long AvailableBytes) Read();
}

/// <summary>Reads the operating system's memory figures through the engine's device information.</summary>
public sealed class DeviceMemoryInfoSource : IMemoryInfoSource
{
    public (long TotalBytes, long AvailableBytes) Read()
    {
        var device = GameEngine.Current.Device;
        return (device.TotalMemoryBytes, device.AvailableMemoryBytes);
    }
}

/// <summary>
/// Measures once per process how much memory the device has and how much is free, marks a device
/// with less than 200 MiB free for the whole run, and reports it as a user property.
/// </summary>
public sealed class QuorvelANRHandler : QuorvelMonoSingleton<QuorvelANRHandler>
{
    /// <summary>At or below this many available bytes (just under 200 MiB) the device counts as low on memory.</summary>
    public const long LowMemoryThresholdBytes = 209715199;

    private const long BytesPerMebibyte = 1048576;

    public bool isCheck;

    /// <summary>Where the figures come from; the operating system unless a test puts its own.</summary>
    public IMemoryInfoSource MemorySource { get; set; } = new DeviceMemoryInfoSource();

    public void GetMemory()
    {
        if (isCheck)
        {
            return;
        }

        isCheck = true;
        try
        {
            (long total, long available) = MemorySource.Read();
            GameLog.Info("Android Total Memory: " + (total / BytesPerMebibyte) + " MB");
            GameLog.Info("Android Available Memory: " + (available / BytesPerMebibyte) + " MB");
            if (available <= LowMemoryThresholdBytes)
            {
                QuorvelGameData.IsANRService = true;
            }

            AnalyticDataHelper.UserSet("user_rvbn_only", QuorvelGameData.IsANRService ? 1 : 0);
        }
        catch (Exception e)
        {
            GameLog.Error("Failed to get Android memory info: " + e.Message);
        }
    }
}
