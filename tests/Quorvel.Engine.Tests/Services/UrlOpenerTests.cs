/*
 * Checks which addresses UrlOpener passes on to be opened and which it refuses. Open validates and
 * normalises the text, hands the resulting Uri to a launcher delegate, and records it in Opened if
 * the launcher succeeds. The tests pass a list's Add or a throwing lambda as the launcher, so no
 * browser starts. Web addresses, local pages and the start info for the desktop launcher are
 * covered separately.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;
using Quorvel.Engine.Tests.Support;

namespace Quorvel.Engine.Tests.Services;

[Collection(OneEngineCollection.Name)]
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

    /// <summary>
    /// Covers missing and relative text, schemes other than http and https, and an http address
    /// without a host. The file address is refused here because the opener was given no content
    /// folder.
    /// </summary>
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

    [Theory]
    [InlineData("pages/privacy.html", true)]
    [InlineData("pages/Sub Folder/terms.htm", true)]
    [InlineData("pages/../pages/privacy.html", true)]
    [InlineData("pages/missing.html", false)]
    [InlineData("pages/run.sh", false)] // a file of the content, but no page: it could be run
    [InlineData("../outside.html", false)] // beside the content folder
    [InlineData("pages/link-out.html", false)] // inside by name, outside by its link
    [InlineData("pages/linked-folder/outside.html", false)]
    public void OnlyPagesInsideThePagesFolderOpenAsFiles(string relative, bool opens)
    {
        using var root = new TempFolder();
        string content = root.Combine("content");
        root.Write("content/pages/privacy.html", "<p>privacy</p>");
        root.Write("content/pages/Sub Folder/terms.htm", "<p>terms</p>");
        root.Write("content/pages/run.sh", "#!/bin/sh\necho hi\n");
        root.Write("outside.html", "<p>outside</p>");
        File.CreateSymbolicLink(root.Combine("content", "pages", "link-out.html"), root.Combine("outside.html"));
        // The linked folder points back to the root, so linked-folder/outside.html is the real
        // outside.html. The path alone looks as if it lay under pages, so the check has to follow
        // links in parent folders as well as in the file itself.
        Directory.CreateSymbolicLink(root.Combine("content", "pages", "linked-folder"), root.Path);
        var seen = new List<Uri>();
        var opener = new UrlOpener(seen.Add, content);
        using var log = new LogCapture();

        // GetFullPath resolves ".." before the address is built. "pages/../pages/privacy.html"
        // therefore arrives as a plain path under pages, and "../outside.html" as a file beside
        // the content folder.
        bool opened = opener.Open(new Uri(Path.GetFullPath(Path.Combine(content, relative))).AbsoluteUri);

        Assert.Equal(opens, opened);
        if (opens)
        {
            Assert.StartsWith(new Uri(content).AbsoluteUri + "/pages/", Assert.Single(seen).AbsoluteUri);
        }
        else
        {
            Assert.Empty(seen);
            Assert.True(log.Has(LogLevel.Warning, "Refusing to open"));
        }

        // Without a pages folder no file opens at all.
        Assert.False(new UrlOpener(seen.Add).Open(new Uri(Path.Combine(content, "pages", "privacy.html")).AbsoluteUri));
    }

    [Fact]
    public void AFailingLauncherIsLoggedAndReportedAsNotOpened()
    {
        var opener = new UrlOpener(_ => throw new System.ComponentModel.Win32Exception(2, "No such file"));
        using var log = new LogCapture();

        Assert.False(opener.Open("https://example.com/"));

        // An address is recorded as opened after the launcher returns, so a launcher that throws
        // leaves the list empty.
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
            // On Windows the address itself is the file to start, and the system picks the
            // browser.
            Assert.Equal(uri.AbsoluteUri, info.FileName);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            // ArgumentList passes the address as a single argument. The ";" and "$(reboot)" left
            // in it have no meaning without a shell to interpret them.
            Assert.Equal([uri.AbsoluteUri], info.ArgumentList);
        }
    }
}
