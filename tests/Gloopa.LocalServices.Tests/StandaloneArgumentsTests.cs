/*
 * Checks how StandaloneArguments.Parse turns a command line into options, without starting any
 * services. An accepted command line gives an options object and a null error; a refused one gives
 * null options and a message. The tests share no state, so their order does not matter.
 */
using System.Net;

namespace Gloopa.LocalServices.Tests;

public sealed class StandaloneArgumentsTests
{
    [Fact]
    public void UrlsAndDataFolderAreTaken()
    {
        var options = StandaloneArguments.Parse(
            ["--urls", "http://127.0.0.1:5080", "--data-dir", "/tmp/x", "--flag-ad-volume", "0", "--reward-ad", "audio"], out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(IPAddress.Loopback, options.BindAddress);
        Assert.Equal(5080, options.Port);
        Assert.Equal("/tmp/x", options.DataDirectory);
        Assert.Equal(0, options.FlagAdVolume);
        Assert.Equal(AdMediaKind.Audio, options.RewardAdKind);
    }

    [Fact]
    public void DatabaseLimitsAndPublicAreTaken()
    {
        var options = StandaloneArguments.Parse(
        [
            "--urls", "http://0.0.0.0:5080", "--public", "--database", "Host=db;Database=gloopa;Username=g;Password=p",
            "--max-connections", "200", "--upload-rate", "0",
        ], out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.True(options.AllowPublic);
        Assert.Equal(IPAddress.Any, options.BindAddress);
        Assert.Equal("Host=db;Database=gloopa;Username=g;Password=p", options.Database);
        Assert.Equal(200, options.MaxConnections);
        Assert.Equal(0, options.ScoreUploadsPerMinute);
    }

    [Fact]
    public void DefaultsSuitAStandAloneBackend()
    {
        // The error is discarded, so the null-forgiving operator rests on an empty command line
        // being accepted; were it refused, the first assertion would end in a
        // NullReferenceException.
        var options = StandaloneArguments.Parse([], out _)!;

        Assert.Equal(StandaloneArguments.DefaultMaxConnections, options.MaxConnections);
        Assert.Equal(60, options.ScoreUploadsPerMinute);
        Assert.Null(options.Database);
        Assert.False(options.AllowPublic);
    }

    [Theory]
    [InlineData("--urls", "http://0.0.0.0:5080")]
    [InlineData("--urls", "http://192.168.1.10:5080")]
    [InlineData("--max-connections", "0")]
    [InlineData("--upload-rate", "-1")]
    [InlineData("--urls", "https://127.0.0.1:5080")]
    [InlineData("--urls", "http://example.com:5080")]
    [InlineData("--port", "x")]
    [InlineData("--flag-ad-volume", "true")]
    [InlineData("--reward-ad", "7")]
    [InlineData("--colour", "blue")]
    [InlineData("--data-dir", null)]
    public void ArgumentsThatDoNotFitGiveAMessage(string name, string? value)
    {
        // A null value stands for a name with nothing after it: --data-dir then gives an array of
        // one element, and it is the missing value that must be refused.
        string[] args = value is null ? [name] : [name, value];

        var options = StandaloneArguments.Parse(args, out var error);

        Assert.Null(options);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
