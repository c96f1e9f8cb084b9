using System.Runtime.InteropServices;

namespace Quorvel.App;

/// <summary>
/// The Windows program is a GUI program, so no console window opens beside the game. Started from a
/// console (for --help, --version or an error), it borrows that console so its answers are seen.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows() && AttachConsole(AttachParentProcess))
        {
            Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
            Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
