using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvel.Tests.Shared;

/// <summary>
/// A PulseAudio null sink that only this test process plays into, named through PULSE_SINK, so a
/// window test neither silences a developer's speakers by moving the default sink nor hears another
/// program. CI names one for the whole run in PULSE_SINK; elsewhere the process loads its own
/// (48 kHz, so the game's stream goes in unresampled) and unloads it when disposed.
/// </summary>
internal sealed class PrivateSink : IDisposable
{
    private static readonly object s_gate = new();
    private static PrivateSink? s_current;
    private readonly string? _module;

    private PrivateSink(string name, string? module)
    {
        Name = name;
        _module = module;
    }

    /// <summary>The sink's name, as PULSE_SINK gives it.</summary>
    public string Name { get; }

    /// <summary>The source that records what is played into the sink (for parec -d).</summary>
    public string Monitor => Name + ".monitor";

    /// <summary>
    /// The process's sink, loaded on first use and set as PULSE_SINK for the native sound library;
    /// call before the audio device opens. Stays until the process ends or <see cref="Dispose"/>.
    /// </summary>
    public static PrivateSink Open()
    {
        lock (s_gate)
        {
            if (s_current != null)
            {
                return s_current;
            }

            string? given = Environment.GetEnvironmentVariable("PULSE_SINK");
            if (!string.IsNullOrEmpty(given))
            {
                return s_current = new PrivateSink(given, null);
            }

            string name = "quorvel_test_" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string module = Pactl("load-module", "module-null-sink", "sink_name=" + name, "rate=48000").Trim();
            SetNativeEnvironment("PULSE_SINK", name);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => s_current?.Dispose();
            return s_current = new PrivateSink(name, module);
        }
    }

    public void Dispose()
    {
        lock (s_gate)
        {
            if (_module != null && ReferenceEquals(s_current, this))
            {
                try
                {
                    Pactl("unload-module", _module);
                }
                catch (InvalidOperationException)
                {
                    // The server went away; its sinks went with it.
                }
            }

            s_current = null;
        }
    }

    private static void SetNativeEnvironment(string name, string value)
    {
        // The runtime keeps its own copy of the environment; libpulse reads the native one.
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows())
        {
            _ = setenv(name, value, 1);
        }
    }

    private static string Pactl(params string[] args)
    {
        var info = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info) ?? throw new InvalidOperationException("pactl did not start.");
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000) || p.ExitCode != 0)
        {
            throw new InvalidOperationException($"pactl {string.Join(' ', args)} failed: {error}");
        }

        return output;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
