using Raylib_cs;

namespace Quorvel.BareWindow;

/// <summary>
/// Opens a window the size of the game's, shows one cleared frame, says so on its own line and
/// closes: what any Raylib-cs program pays before its first picture, measured beside the game's start.
/// </summary>
public static class Program
{
    /// <summary>The line printed once the first frame is shown.</summary>
    public const string FirstFrameLine = "first frame shown";

    public static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "QuorvelBareWindow");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 3;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(16, 18, 24, 255));
        Raylib.EndDrawing();
        Console.WriteLine(FirstFrameLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
