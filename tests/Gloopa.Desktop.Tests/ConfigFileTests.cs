/*
 * Checks how configuration text turns into ConfigValues and a list of messages, at three levels:
 * ConfigFile.Parse on strings, ConfigFile.Read on paths, and StartupPlan.Make on a data folder. In
 * each case here, input that cannot be used leaves defaults and adds a message to the caller's
 * list instead of throwing. Tests that need a file work in a HostTestFolder that they dispose at
 * the end. The FIFO and device cases need a Unix-like system with mkfifo and /dev.
 */
using Gloopa.Desktop.Config;

namespace Gloopa.Desktop.Tests;

public class ConfigFileTests
{
    /// <summary>
    /// Each row holds the text, the values expected from it and a piece of the expected message, or
    /// null for none. A bad value costs only its own key: the refused MoreGamesUrl still leaves
    /// PushAppId at "k". Broken JSON costs everything: the object that is never closed loses its
    /// well-formed BackendBaseUrl as well. Keys match in any case, and a comment or a trailing
    /// comma is accepted.
    /// </summary>
    public static TheoryData<string, ConfigValues, string?> Files => new()
    {
        {
            """{ "BackendBaseUrl": "https://backend.example/", "IdentityBaseUrl": "https://id.example", "ConnectivityProbeUrl": "http://probe.example/generate_204", "MoreGamesUrl": "https://more.example/games?from=gloopa", "PushAppId": "abc-123" }""",
            new ConfigValues
            {
                BackendBaseUrl = "https://backend.example",
                IdentityBaseUrl = "https://id.example",
                ConnectivityProbeUrl = "http://probe.example/generate_204",
                MoreGamesUrl = "https://more.example/games?from=gloopa",
                PushAppId = "abc-123",
            },
            null
        },
        { """{ "services": "http://127.0.0.1:5080" }""", new ConfigValues { Services = "http://127.0.0.1:5080" }, null },
        { """{ "pushappid": "x", /* a comment */ }""", new ConfigValues { PushAppId = "x" }, null },
        { """{ "BackendBaseUrl": 42 }""", new ConfigValues(), "\"BackendBaseUrl\" must be a text; default kept" },
        { """{ "IdentityBaseUrl": "file:///etc/passwd" }""", new ConfigValues(), "\"IdentityBaseUrl\" is not an http or https address: file:///etc/passwd; default kept" },
        { """{ "MoreGamesUrl": "javascript:alert(1)", "PushAppId": "k" }""", new ConfigValues { PushAppId = "k" }, "\"MoreGamesUrl\" is not an http or https address" },
        { """{ "Colour": "green" }""", new ConfigValues(), "unknown key \"Colour\" ignored" },
        { """{ "Dev": true }""", new ConfigValues { Dev = true }, null },
        { """{ "dev": "yes" }""", new ConfigValues(), "\"dev\" must be true or false; default kept" },
        { """{ "BackendBaseUrl": "https://b.example" """, new ConfigValues(), "is not valid JSON" },
        { "not json at all", new ConfigValues(), "is not valid JSON" },
        { "[1, 2]", new ConfigValues(), "must hold a JSON object; using the defaults" },
        { "", new ConfigValues(), "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void ValuesAndMessagesOfAFile(string text, ConfigValues expected, string? message)
    {
        var messages = new List<string>();

        var values = ConfigFile.Parse(text, "test.json", messages);

        Assert.Equal(expected, values);
        if (message is null)
        {
            Assert.Empty(messages);
        }
        else
        {
            // Both conditions must hold for the same message, but further messages beside it do
            // not fail the row.
            Assert.Contains(messages, m => m.StartsWith("config: test.json", StringComparison.Ordinal) && m.Contains(message, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AMissingFileGivesTheDefaultsAndSaysSo()
    {
        var messages = new List<string>();
        // The random part of the name makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), "gloopa-no-such-" + Guid.NewGuid().ToString("N") + ".json");

        Assert.Equal(new ConfigValues(), ConfigFile.Read(path, messages));
        Assert.Equal([$"config: {path} does not exist; using the defaults"], messages);
    }

    [Fact]
    public void AnOversizedFileIsNotRead()
    {
        using var folder = new HostTestFolder();
        var path = Path.Combine(folder.Path, "big.json");
        // The value alone is MaxBytes one-byte letters, and the key, quotes and braces add 17
        // more, so the file is just over the limit. Its JSON is valid, which leaves the size as
        // the only reason to refuse it.
        File.WriteAllText(path, "{\"PushAppId\": \"" + new string('a', (int)ConfigFile.MaxBytes) + "\"}");
        var messages = new List<string>();

        Assert.Equal(new ConfigValues(), ConfigFile.Read(path, messages));
        Assert.Contains("is larger than", Assert.Single(messages), StringComparison.Ordinal);
    }

    [Fact]
    public void ABinaryFileGivesTheDefaults()
    {
        using var folder = new HostTestFolder();
        var path = Path.Combine(folder.Path, "gloopa.json");
        File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0x7B, 0x01, 0x02, 0x80]);
        var messages = new List<string>();

        // Bytes that are not text must end in the same message as malformed JSON, not in an
        // exception.
        Assert.Equal(new ConfigValues(), ConfigFile.Read(path, messages));
        Assert.Contains("is not valid JSON", Assert.Single(messages), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("fifo", "it is a FIFO")]
    [InlineData("/dev/zero", "it is a device")]
    [InlineData("/dev/urandom", "it is a device")]
    [InlineData("folder", "it is a folder")]
    public async Task WhatIsNotARegularFileIsRefusedAtOnceWithOneLine(string what, string said)
    {
        using var folder = new HostTestFolder();
        // The FIFO and the folder are made under the test folder; the other rows are already full
        // paths and are used as they stand.
        var path = what switch
        {
            "fifo" => Fifo(Path.Combine(folder.Path, "gloopa.json")),
            "folder" => Directory.CreateDirectory(Path.Combine(folder.Path, "gloopa.json")).FullName,
            _ => what,
        };
        var messages = new List<string>();
        // The compiler does not count the assignment inside the lambda, so a first value is
        // required; with true, the check for false below passes only if Read has set it.
        var read = true;

        // Read on a worker: a FIFO without a writer would hold the open for ever, a device would be read for ever.
        var reading = Task.Run(() => ConfigFile.Read(path, messages, out read));

        // The delay turns a hang into a failure after 30 seconds; a read that is stuck is not
        // cancelled and keeps its worker thread.
        Assert.True(await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(30))) == reading, $"reading a {what} did not return");
        // The task has finished by now, so this returns at once, or rethrows what Read threw.
        Assert.Equal(new ConfigValues(), await reading);
        Assert.False(read);
        // The bracket is left open because the message may say more after the reason.
        Assert.StartsWith($"config: {path} cannot be read ({said}", Assert.Single(messages), StringComparison.Ordinal);
        Assert.EndsWith("; using the defaults", messages[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task AFifoAsTheDataFoldersConfigurationLeavesTheDefaultsAndIsNotCountedAsRead()
    {
        using var folder = new HostTestFolder();
        // The FIFO takes the very name that the plan looks for in the data folder.
        var inFolder = Fifo(Path.Combine(folder.Path, StartupPlan.DataFolderConfigName));

        var planning = Task.Run(() => StartupPlan.Make(new DesktopOptions { DataDir = folder.Path }, _ => null));

        Assert.True(await Task.WhenAny(planning, Task.Delay(TimeSpan.FromSeconds(30))) == planning, "the start-up plan hung on a FIFO");
        var plan = await planning;
        // A configuration that was found but refused must not be listed among the files read.
        Assert.Empty(plan.FilesRead);
        Assert.StartsWith($"config: {inFolder} cannot be read (it is a FIFO", Assert.Single(plan.Messages), StringComparison.Ordinal);
    }

    private static string Fifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        // The FIFO must exist before the caller opens it, and ExitCode can be read only once the
        // process has ended.
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }
}
