using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;
using Quorvel.Engine.Tests.Support;

namespace Quorvel.Engine.Tests.Services;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://store.example.com/app?id=1", "https://store.example.com/app?id=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("  HTTPS://Example.com/a b  ", "https://example.com/a%20b")]
    [InlineData("https://example.com/\";rm -rf ~;\"", "https://example.com/%22;rm%20-rf%20~;%22")]
    public void WebAddressesReachTheLauncherEscaped(string url, string launched)
    {
        var seen = new List<Uri>();
        var opener = new UrlOpener(seen.Add);

        Assert.True(opener.Open(url));

        Assert.Equal(launched, Assert.Single(seen).AbsoluteUri);
        Assert.Equal(seen, opener.Opened);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("market://details?id=app")]
    [InlineData("http:///nohost")]
    public void EverythingElseIsRefusedWithALogLine(string? url)
    {
        var seen = new List<Uri>();
        var opener = new UrlOpener(seen.Add);
        using var log = new LogCapture();

        Assert.False(opener.Open(url));

        Assert.Empty(seen);
        Assert.True(log.Has(LogLevel.Warning, "Refusing to open"));
    }

    [Fact]
    public void AFailingLauncherIsLoggedAndReportedAsNotOpened()
    {
        var opener = new UrlOpener(_ => throw new System.ComponentModel.Win32Exception(2, "No such file"));
        using var log = new LogCapture();

        Assert.False(opener.Open("https://example.com/"));

        Assert.Empty(opener.Opened);
        Assert.True(log.Has(LogLevel.Error, "https://example.com/", "No such file"));
    }

    [Fact]
    public void TheDesktopLauncherGetsTheAddressAsOneArgumentWithoutAShell()
    {
        Assert.True(UrlOpener.TryParseWebAddress("https://example.com/a b;$(reboot)", out Uri? uri, out _));

        var info = UrlOpener.BrowserStartInfo(uri);

        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(uri.AbsoluteUri, info.FileName);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.Equal([uri.AbsoluteUri], info.ArgumentList);
        }
    }
}
