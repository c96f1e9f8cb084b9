using System.Numerics;
using Raylib_cs;

namespace Quorvel.Desktop.Tests.Window;

/// <summary>The window on a display with a scale other than 1: its size, and the flags it opens with.</summary>
public sealed class DisplayScalingTests
{
    private static readonly MonitorArea[] s_fullHd = [new(0, 0, 1920, 1080)];
    private static readonly MonitorArea[] s_fourK = [new(0, 0, 1920, 1080), new(1920, 0, 3840, 2160)];

    public static TheoryData<int, int, float, bool, MonitorArea[], int, int> Sizes => new()
    {
        { 1280, 720, 1f, false, s_fullHd, 1280, 720 },
        { 1280, 720, 1.5f, false, s_fourK, 1920, 1080 },
        // Twice 1280×720 does not fit 1920×1080: as large as fits with room for the title bar, same shape.
        { 1280, 720, 2f, false, s_fullHd, 1728, 972 },
        // The largest monitor decides.
        { 800, 600, 2f, false, s_fourK, 1600, 1200 },
        // macOS scales points itself: the window keeps the size asked for.
        { 1280, 720, 2f, true, s_fourK, 1280, 720 },
        // A monitor smaller than the window asked for: never smaller than asked.
        { 1280, 720, 2f, false, [new(0, 0, 1024, 600)], 1280, 720 },
        { 1280, 720, 1.25f, false, [], 1600, 900 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ANewWindowIsScaledToTheDisplayWithinTheLargestMonitor(int w, int h, float scale, bool systemScales, MonitorArea[] monitors, int ew, int eh)
    {
        Assert.Equal((ew, eh), DisplayScaling.NewWindowSize(w, h, scale, systemScales, monitors));
    }

    [Theory]
    [InlineData(0, 0, 1920, 1080, 1728, 972, 96, 54)]
    [InlineData(1920, 0, 3840, 2160, 1600, 1200, 3040, 480)]
    [InlineData(0, 0, 1024, 600, 1280, 720, 0, 0)] // larger than the monitor: its top left stays on it
    public void AScaledWindowIsCentredOnItsMonitor(int mx, int my, int mw, int mh, int w, int h, int x, int y)
    {
        Assert.Equal((x, y), DisplayScaling.CentreOn(new MonitorArea(mx, my, mw, mh), w, h));
    }

    [Theory]
    [InlineData(2f, 2f, 2f)]
    [InlineData(1.25f, 1.5f, 1.5f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(float.NaN, float.NaN, 1f)]
    [InlineData(0.5f, 0.5f, 1f)]
    public void TheReportedScaleIsUsedOnlyWhenItMakesThingsLarger(float x, float y, float scale)
    {
        Assert.Equal(scale, DisplayScaling.Scale(new Vector2(x, y)));
    }

    [Theory]
    [InlineData("2", 2f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("0.5", null)]
    [InlineData("5", null)]
    [InlineData("two", null)]
    public void TheCommandLineCanSetTheScaleTheSystemDoesNotReport(string value, float? scale)
    {
        if (scale is { } expected)
        {
            Assert.Equal(expected, DesktopOptions.Parse(["--scale", value]).DisplayScale);
        }
        else
        {
            var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--scale", value]));
            Assert.Contains($"--scale \"{value}\" must be a number from 1 to 4", e.Message);
        }

        Assert.Null(DesktopOptions.Parse([]).DisplayScale);
    }

    [Fact]
    public void OnlyASystemThatScalesItselfAsksForTheHighResolutionFramebuffer()
    {
        Assert.True(DisplayScaling.WindowFlags(true).HasFlag(ConfigFlags.HighDpiWindow));
        Assert.False(DisplayScaling.WindowFlags(false).HasFlag(ConfigFlags.HighDpiWindow));
        Assert.True(DisplayScaling.WindowFlags(false).HasFlag(ConfigFlags.ResizableWindow));
        Assert.Equal(OperatingSystem.IsMacOS(), DisplayScaling.SystemScalesWindows);
    }
}
