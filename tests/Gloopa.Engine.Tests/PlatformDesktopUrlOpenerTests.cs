/*
 * Checks that the desktop opener hands an address to an external program as one argument, with no
 * shell in between, and turns down what is not http or https. One test inspects the start
 * information alone, one runs a real script in place of the opener, and the others use paths that
 * do not exist, so nothing is started.
 */
using System.Runtime.Versioning;
using Gloopa.Engine.Platform;

namespace Gloopa.Engine.Tests;

public class PlatformDesktopUrlOpenerTests
{
    [Fact]
    public void The_opener_is_started_directly_with_the_address_as_its_only_argument()
    {
        // The address holds characters a shell would act on. Uri turns the backquotes and the bar
        // into %60 and %7C but leaves the semicolon, dollar sign and brackets, so those must be
        // kept harmless by the way the program is started.
        var info = new DesktopUrlOpener().StartInfoFor(new Uri("https://example.com/a;b$(id)`x`|y"));

        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // ArgumentList hands over each entry whole, whereas Arguments is one string that gets
        // split, so it must stay empty.
        Assert.Equal(string.Empty, info.Arguments);
        var argument = Assert.Single(info.ArgumentList);
        Assert.Equal("https://example.com/a;b$(id)%60x%60%7Cy", argument);
    }

    // The fake opener is a shell script.
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void Shell_characters_in_an_address_reach_the_opener_as_one_plain_argument()
    {
        var folder = Directory.CreateTempSubdirectory("gloopa-opener-");
        try
        {
            var record = Path.Combine(folder.FullName, "args");
            var marker = Path.Combine(folder.FullName, "pwned");
            var script = Path.Combine(folder.FullName, "fake-opener");
            // Writes the argument count and the first argument to a side file, then renames it.
            // The record therefore appears only when complete, and the wait below can rely on its
            // mere existence.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}.part' && mv '{record}.part' '{record}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Through a shell, the command substitution would create the marker file.
            var url = $"http://example.com/x;$(touch$IFS{marker})";
            // Makes sure Uri leaves this address as it is, so the script's record can be compared
            // with the same text. $IFS stands in for the blank, which Uri would have escaped.
            Assert.Equal(url, new Uri(url).AbsoluteUri);

            Assert.True(new DesktopUrlOpener(script).TryOpen(url, out var error), error);

            // The script runs as a separate process, so its record is polled for up to 20 seconds.
            // If it never appears, reading it throws and the test fails.
            var limit = DateTime.UtcNow.AddSeconds(20);
            while (!File.Exists(record) && DateTime.UtcNow < limit)
            {
                Thread.Sleep(10);
            }
            var lines = File.ReadAllLines(record);
            Assert.Equal("1", lines[0]);
            Assert.Equal(url, lines[1]);
            Assert.False(File.Exists(marker));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("-h")]
    [InlineData("--help http://example.com")]
    public void Only_http_and_https_addresses_are_passed_on(string url)
    {
        // The path does not exist, so an attempt to start it would give a different error. The
        // expected text thus shows that the address was checked first. The entries with a leading
        // dash could otherwise be read as options.
        var opener = new DesktopUrlOpener("/nonexistent/opener-that-must-not-run");

        Assert.False(opener.TryOpen(url, out var error));
        Assert.Contains("not an http or https address", error);
    }

    [Fact]
    public void A_missing_opener_is_reported_not_thrown()
    {
        var opener = new DesktopUrlOpener("/nonexistent/xdg-open");

        // The failed start must come back as false with a message that names the program.
        Assert.False(opener.TryOpen("https://example.com/", out var error));
        Assert.Contains("cannot start /nonexistent/xdg-open", error);
    }
}
