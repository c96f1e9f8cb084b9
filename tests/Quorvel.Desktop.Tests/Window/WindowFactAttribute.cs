namespace Quorvel.Desktop.Tests.Window;

/// <summary>A test that needs an X display (CI starts Xvfb); skipped where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No X display (DISPLAY is not set).";
        }
    }
}
