// Opening addresses: only absolute http and https reach the opener, as one argument of a fixed
// program without a shell; everything else, and any address without a display, starts nothing.
using System.Diagnostics;
using Engine.Platform;
using Game.Logic;
using Shell.Platform;

namespace Shell.Tests.Platform;

/// <summary>
/// Runs the real address check but swaps the static hooks UrlOpener.Launch and
/// UrlOpener.HasDisplay, so a start is recorded in a list and no program runs. xUnit builds a new
/// instance for each case, so the constructor resets shared state and sets the hooks before it, and
/// Dispose resets again afterwards. Tests then read the recorded start information or the captured
/// log.
/// </summary>
public sealed class UrlOpenerTests : IDisposable
{
    private readonly List<ProcessStartInfo> launched = new();
    private readonly LogCapture log;

    public UrlOpenerTests()
    {
        Shell.ProcessState.ResetAll();
        log = new LogCapture();
        UrlOpener.Launch = launched.Add;
        UrlOpener.HasDisplay = () => true;
    }

    public void Dispose()
    {
        log.Dispose();
        Shell.ProcessState.ResetAll();
    }

    /// <summary>
    /// The address is normalised before it is passed on. In the third case the outer spaces go,
    /// scheme and host become lowercase, the quote becomes %22 and inner spaces %20, while # stays
    /// as the start of the fragment.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/pay?order=1&x=2", "https://example.com/pay?order=1&x=2")]
    [InlineData("http://127.0.0.1:8080/a b", "http://127.0.0.1:8080/a%20b")]
    [InlineData("  HTTPS://Example.com/\"; rm -rf ~ #  ", "https://example.com/%22;%20rm%20-rf%20~%20#")]
    public void Http_and_https_go_to_the_opener_as_one_argument(string address, string argument)
    {
        WebGLUtils.OpenUrl(address);
        var info = Assert.Single(launched);
        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "rundll32.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        // Checking the last argument leaves room for fixed arguments before the address.
        Assert.Equal(argument, info.ArgumentList[^1]);
        // Process.Start rejects start information that fills both Arguments and ArgumentList, so
        // this one has to stay empty.
        Assert.Equal("", info.Arguments);
    }

    /// <summary>
    /// Being absolute is not enough: on Unix, Uri parses "/etc/passwd" as an absolute file address,
    /// so the scheme has to be checked too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("-e http://example.com")]
    [InlineData("mailto:a@example.com")]
    public void Other_addresses_are_refused_and_logged(string address)
    {
        Assert.False(UrlOpener.Open(address));
        Assert.Empty(launched);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Not opening address", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_display_nothing_starts()
    {
        UrlOpener.HasDisplay = () => false;
        Assert.False(UrlOpener.Open("https://example.com"));
        Assert.Empty(launched);
        Assert.True(log.Contains("No display"));
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        // Win32Exception is what Process.Start throws when the program cannot be started.
        UrlOpener.Launch = _ => throw new System.ComponentModel.Win32Exception("no such program");
        Assert.False(UrlOpener.Open("https://example.com"));
        Assert.True(log.Contains("Could not open https://example.com/"));
    }
}
