using System.Diagnostics;
using Velmora.Desktop;

namespace Velmora.Desktop.Tests;

public class BrowserOpenerTests
{
    [Theory]
    // address → handed to the opener (null = refused)
    [InlineData("https://play.google.com/store/apps/details?id=com.velmora.driving", "https://play.google.com/store/apps/details?id=com.velmora.driving")]
    [InlineData("http://velmora.example/privacy", "http://velmora.example/privacy")]
    [InlineData("https://velmora.example/a b;rm -rf ~", "https://velmora.example/a%20b;rm%20-rf%20~")] // one argument, escaped, no shell
    [InlineData("file:///etc/passwd", null)]                 // local files are not web pages
    [InlineData("javascript:alert(1)", null)]
    [InlineData("amzn://apps/android?p=com.velmora.driving", null)] // store-app links do not open on the desktop
    [InlineData("--help", null)]                              // never read as an option of the opener
    [InlineData("", null)]
    public void OnlyHttpAndHttpsAddressesReachTheBrowserAsOneArgumentWithoutAShell(string url, string? handed)
    {
        var started = new List<ProcessStartInfo>();
        BrowserOpener.Open(url, i => { started.Add(i); return null; });
        if (handed == null)
        {
            Assert.Empty(started);
            return;
        }
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(handed, info.ArgumentList[^1]);
        Assert.Equal("", info.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal(new[] { "xdg-open", handed }, new[] { info.FileName }.Concat(info.ArgumentList));
    }

    [Fact]
    public void AnOpenerThatCannotStartIsLoggedAndTheGameGoesOn()
    {
        BrowserOpener.Open("https://velmora.example/", _ => throw new System.ComponentModel.Win32Exception(2, "not found"));
    }
}
