/*
 * Checks how the runtime's App passes requests to its host, using the headless host, which keeps
 * the addresses and the quit request it receives. Each test compares the App's answer with what
 * reached the host and what was logged.
 */
using Gloopa.Engine.Platform;

namespace Gloopa.Engine.Tests;

public class PlatformAppTests
{
    /// <summary>
    /// The host receives the normalised form, not the text as given: a blank becomes %20, scheme
    /// and host go to lower case, and an empty path becomes a slash.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/more-games", "http://example.com/more-games")]
    [InlineData("https://example.com/a b?q=1", "https://example.com/a%20b?q=1")]
    [InlineData("HTTPS://Example.COM", "https://example.com/")]
    public void An_http_or_https_address_goes_to_the_host(string url, string opened)
    {
        using var t = new TestRuntime();
        var host = (HeadlessAppHost)t.Runtime.App.Host;

        Assert.True(t.Runtime.App.OpenUrl(url));

        Assert.Equal(new[] { opened }, host.OpenedUrls);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    /// <summary>
    /// A refusal has three signs that must agree: a false result, nothing passed to the host, and
    /// exactly one error line. Null and text without a scheme count as refusals too, not as
    /// exceptions.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/")]
    [InlineData("market://details?id=x")]
    [InlineData("http://")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused_with_an_error_line(string? url)
    {
        using var t = new TestRuntime();
        var host = (HeadlessAppHost)t.Runtime.App.Host;

        Assert.False(t.Runtime.App.OpenUrl(url!));

        Assert.Empty(host.OpenedUrls);
        Assert.Single(t.Runtime.Log.Find("open address refused"));
        Assert.Equal(1, t.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void Quit_asks_the_host_and_the_game_is_playing()
    {
        using var t = new TestRuntime();
        var host = (HeadlessAppHost)t.Runtime.App.Host;
        Assert.True(t.Runtime.App.IsPlaying);
        Assert.False(t.Runtime.App.QuitRequested);

        // The request must show on both sides, in the App's own flag and at the host.
        t.Runtime.App.Quit();

        Assert.True(t.Runtime.App.QuitRequested);
        Assert.True(host.QuitRequested);
    }
}
