/*
 * Hands CommandLine.Parse an argument array and checks both of its results, the returned options
 * and the out error. The tests hold it to one rule: accepted arguments give options and a null
 * error, refused ones give null options and a message. The messages are compared whole, so
 * rewording one means changing the expected text here too.
 */
using Gloopa.Desktop.Config;

namespace Gloopa.Desktop.Tests;

public class ConfigCommandLineTests
{
    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        // The expected options are a separate new instance, so this passes only while
        // DesktopOptions compares by value.
        var options = CommandLine.Parse([], out var error);

        Assert.Null(error);
        Assert.Equal(new DesktopOptions(), options);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Switches stand between options that take values, so a switch that swallowed its
        // neighbour would lose the next setting: --autoplay would eat --no-services.
        var options = CommandLine.Parse(
            ["--frames", "120", "--screenshot", "out/shot.png", "--data-dir", "/tmp/g", "--services", "http://10.0.0.2:8080/",
             "--config", "c.json", "--autoplay", "--no-services", "--script", "tap@5,click@9:ButtonStart", "--dev", "--verbose"],
            out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(120, options.Frames);
        Assert.Equal("out/shot.png", options.ScreenshotPath);
        Assert.Equal("/tmp/g", options.DataDir);
        // The closing slash of the given address is cut.
        Assert.Equal("http://10.0.0.2:8080", options.ServicesUrl);
        Assert.Equal("c.json", options.ConfigPath);
        Assert.True(options.Autoplay);
        Assert.True(options.NoServices);
        Assert.Equal(2, options.Script!.Items.Count);
        Assert.True(options.Dev);
        Assert.True(options.Verbose);
    }

    /// <summary>
    /// An empty value is refused with a message of its own, unlike a missing one. The --script row
    /// shows the script parser's reason passed on behind the option's name.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames 0: expected a whole number of 1 or more")]
    [InlineData("--frames", "-3", "--frames -3: expected a whole number of 1 or more")]
    [InlineData("--frames", "ten", "--frames ten: expected a whole number of 1 or more")]
    [InlineData("--services", "ftp://host", "--services ftp://host: expected an http or https address")]
    [InlineData("--services", "not a url", "--services not a url: expected an http or https address")]
    [InlineData("--services", "http://h/?q=1", "--services http://h/?q=1: expected an http or https address")]
    [InlineData("--screenshot", "", "--screenshot needs a file name")]
    [InlineData("--data-dir", "", "--data-dir needs a folder")]
    [InlineData("--script", "jump@3", "--script: script item 'jump@3': unknown verb 'jump' (tap, every, click, volume, type, key, focus)")]
    [InlineData("--bogus", "1", "unknown option '--bogus'")]
    public void BadValuesAreRefusedWithAReason(string name, string value, string expected)
    {
        var options = CommandLine.Parse([name, value], out var error);

        Assert.Null(options);
        Assert.Equal(expected, error);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--config")]
    public void AnOptionWithoutItsValueIsRefused(string name)
    {
        // The name is the last argument, so nothing follows it that could be taken as its value.
        var options = CommandLine.Parse([name], out var error);

        Assert.Null(options);
        Assert.Equal($"{name} needs a value", error);
    }

    [Fact]
    public void AStrayWordIsRefused()
    {
        Assert.Null(CommandLine.Parse(["play"], out var error));
        Assert.Equal("unexpected argument 'play'", error);
    }
}
