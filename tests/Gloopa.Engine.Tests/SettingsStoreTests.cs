/*
 * Exercises a key-value store of ints and texts, kept in one JSON file, against a real temporary
 * folder. The store reads its file while it is being constructed and writes only on Save, so a
 * test plants content on disk before opening, or saves and then opens a second store to see what
 * reached the disk. Reading problems appear as lines in the log, not as exceptions, which is why
 * error counts are checked next to values. Fixed cases cover round trips, damage, odd file kinds
 * and failed saves; a property test then feeds the store random and mutated content.
 */
using System.Diagnostics;
using System.Text;
using CsCheck;
using Gloopa.Engine.Diagnostics;
using Gloopa.Engine.Storage;

namespace Gloopa.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder and the log start
    /// empty and the error counts asserted below belong to one case alone.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("gloopa-settings-");
    private readonly EngineLog _log = new(null, console: false);

    private string File1 => Path.Combine(_folder.FullName, "settings.json");

    public void Dispose()
    {
        _log.Dispose();
        _folder.Delete(recursive: true);
    }

    /// <summary>
    /// Builds a new store on the same path, so values seen through it come from the disk and not
    /// from the memory of a store used earlier in the test.
    /// </summary>
    private SettingsStore Open(EngineLog? log = null) => new(File1, log ?? _log);

    /// <summary>
    /// Lists folders as well as files, sorted, so one comparison shows that no temporary or
    /// set-aside file was left behind.
    /// </summary>
    private string[] FolderEntries() => Directory.GetFileSystemEntries(_folder.FullName).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void Absent_keys_give_the_defaults()
    {
        var store = Open();

        Assert.False(store.HasKey("BEST_SCORE"));
        Assert.Equal(0, store.GetInt("BEST_SCORE"));
        Assert.Equal(7, store.GetInt("BEST_SCORE", 7));
        Assert.Equal("", store.GetText("savedname"));
        Assert.Equal("anon", store.GetText("savedname", "anon"));
        // Opening and reading without a file must not create one, and a first start is not an
        // error.
        Assert.Empty(FolderEntries());
        Assert.Equal(0, _log.ErrorCount);
    }

    /// <summary>
    /// The rows take zero, both ends of the int range, and a key whose quotes need escaping in
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("BEST_SCORE", 0)]
    [InlineData("LAST_SCORE", int.MaxValue)]
    [InlineData("GAMEOVER_COUNT", int.MinValue)]
    [InlineData("k\u00e9y \"quoted\"", -42)]
    public void An_int_survives_a_save_and_a_new_store_on_the_same_file(string key, int value)
    {
        var store = Open();
        store.SetInt(key, value);
        Assert.True(store.Save());

        var again = Open();

        Assert.True(again.HasKey(key));
        // The fallback 12345 matches no row, so a lost value cannot pass as a stored one. With the
        // usual fallback of 0 the first row would prove nothing.
        Assert.Equal(value, again.GetInt(key, 12345));
        Assert.Equal(0, _log.ErrorCount);
    }

    /// <summary>
    /// The rows hold what JSON must escape (line break, tab, quote, backslash, a zero character in
    /// a key), characters outside ASCII, and an emoji that takes two UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData("savedname", "Zo\u00eb")]
    [InlineData("savedname", "")]
    [InlineData("savedname", "line\nbreak\ttab \"quote\" \\ back")]
    [InlineData("savedname", "\U0001F600 emoji \u20ac")]
    [InlineData("\u0000odd key", "<script>&amp;")]
    public void A_text_survives_a_save_and_a_new_store_on_the_same_file(string key, string value)
    {
        var store = Open();
        store.SetText(key, value);
        Assert.True(store.Save());

        var again = Open();

        // The fallback tells a stored empty text from an absent key: for the row with "" the
        // result must be "" and not "absent".
        Assert.Equal(value, again.GetText(key, "absent"));
        Assert.Equal(0, _log.ErrorCount);
    }

    [Fact]
    public void A_key_holds_one_value_of_the_type_set_last()
    {
        // Ints and texts share one set of keys. Setting "k" as a text drops its int 5, so GetInt
        // falls back to 0, and the same holds the other way round for "t".
        var store = Open();
        store.SetInt("k", 5);
        store.SetText("k", "five");
        store.SetText("t", "text");
        store.SetInt("t", 6);
        store.Save();

        var again = Open();

        Assert.Equal(0, again.GetInt("k"));
        Assert.Equal("five", again.GetText("k"));
        Assert.Equal(6, again.GetInt("t"));
        Assert.Equal("", again.GetText("t"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_save()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetText("b", "x");
        store.SetInt("c", 3);
        // This first save puts the three keys on disk, so the later saves have to take them out
        // again and not merely leave them unwritten.
        store.Save();
        store.DeleteKey("a");
        store.Save();
        Assert.False(Open().HasKey("a"));
        Assert.Equal(3, Open().GetInt("c"));

        store.DeleteAll();
        store.Save();

        var again = Open();
        Assert.False(again.HasKey("b"));
        Assert.False(again.HasKey("c"));
    }

    [Fact]
    public void A_save_renames_a_complete_temporary_file_and_leaves_none_behind()
    {
        var store = Open();
        store.SetInt("BEST_SCORE", 1);
        Assert.True(store.Save());
        var before = File.ReadAllBytes(File1);
        // The handle stays on the old file after a rename. FileShare.Delete is needed where the
        // system would otherwise refuse to replace a file that is open, as Windows does.
        using var oldFile = new FileStream(File1, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        store.SetInt("BEST_SCORE", 2);
        Assert.True(store.Save());

        // A rename puts a new file in place; a file written over in place would show the new bytes here.
        var seenThroughOldHandle = new byte[before.Length + 100];
        // The buffer has 100 bytes to spare, so a file that had grown in place would show up as a
        // longer read.
        var n = oldFile.Read(seenThroughOldHandle);
        Assert.Equal(before, seenThroughOldHandle[..n]);
        Assert.Equal(new[] { "settings.json" }, FolderEntries());
        Assert.Equal(2, Open().GetInt("BEST_SCORE"));
    }

    [Fact]
    public void A_save_cut_short_before_its_rename_leaves_the_old_settings_whole()
    {
        var store = Open();
        store.SetInt("BEST_SCORE", 31);
        store.Save();
        // What a process killed in the middle of a save leaves: the old file and half of the new one.
        File.WriteAllText(File1 + ".tmp", "{\"ints\":{\"BEST_SCO");

        var again = Open();

        Assert.Equal(31, again.GetInt("BEST_SCORE"));
        Assert.Equal(0, _log.ErrorCount);
        // Opening also clears away the leftover .tmp, and does so without an error line, because
        // the real settings were never harmed.
        Assert.Equal(new[] { "settings.json" }, FolderEntries());
    }

    /// <summary>
    /// One wrong entry condemns the whole file; nothing is salvaged from it. The rows fail at
    /// different depths: 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue,
    /// 99999999999 is above the int maximum of 2147483647, and "{}{}" has content after a complete
    /// document. An unknown key such as "x" is accepted elsewhere, so in the last row it is the
    /// 5000 nested arrays that must be refused.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage bytes", new byte[] { 0x00, 0xFF, 0xFE, 0x13, 0x37, 0x80, 0x81 } },
        { "invalid UTF-8 in a string", Encoding.UTF8.GetBytes("{\"texts\":{\"a\":\"").Concat(new byte[] { 0xC3, 0x28 }).Concat(Encoding.UTF8.GetBytes("\"}}")).ToArray() },
        { "empty file", Array.Empty<byte>() },
        { "truncated JSON", Encoding.UTF8.GetBytes("{\"ints\":{\"BEST_SCORE\":12,\"LAST_") },
        { "int as text", Encoding.UTF8.GetBytes("{\"ints\":{\"BEST_SCORE\":\"12\"}}") },
        { "int with a fraction", Encoding.UTF8.GetBytes("{\"ints\":{\"BEST_SCORE\":1.5}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"ints\":{\"BEST_SCORE\":99999999999}}") },
        { "text as number", Encoding.UTF8.GetBytes("{\"texts\":{\"savedname\":5}}") },
        { "text as null", Encoding.UTF8.GetBytes("{\"texts\":{\"savedname\":null}}") },
        { "section as array", Encoding.UTF8.GetBytes("{\"ints\":[1,2]}") },
        { "section as number", Encoding.UTF8.GetBytes("{\"texts\":7}") },
        { "top level array", Encoding.UTF8.GetBytes("[{\"ints\":{}}]") },
        { "top level text", Encoding.UTF8.GetBytes("\"settings\"") },
        { "top level null", Encoding.UTF8.GetBytes("null") },
        { "two documents", Encoding.UTF8.GetBytes("{}{}") },
        { "deep nesting", Encoding.UTF8.GetBytes("{\"x\":" + new string('[', 5000) + new string(']', 5000) + "}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_one_error_line_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(File1, content);

        var store = Open();

        Assert.False(store.HasKey("BEST_SCORE"), what);
        Assert.Equal("", store.GetText("savedname"));
        Assert.Equal(1, _log.ErrorCount);
        // Recent must hold one line in total, so a warning or note beside the error would fail the
        // test too.
        var line = Assert.Single(_log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("is damaged", line.Text);
        Assert.False(File.Exists(File1));
        var aside = Assert.Single(Directory.GetFiles(_folder.FullName, "settings.json.damaged-*"));
        // The content is moved, not rewritten: the bytes under the new name must equal the planted
        // ones, so a user's settings can still be recovered by hand.
        Assert.Equal(content, File.ReadAllBytes(aside));

        // Once the damaged file is out of the way its name is free, so saving and opening work as
        // usual and the error count stays at 1.
        store.SetInt("BEST_SCORE", 4);
        Assert.True(store.Save());
        Assert.Equal(4, Open().GetInt("BEST_SCORE"));
        Assert.Equal(1, _log.ErrorCount);
    }

    [Fact]
    public void A_file_larger_than_the_bound_is_damaged()
    {
        // The block closes the handle before the store opens the file. The length is one byte over
        // the bound, the smallest size that must be refused.
        using (var f = File.Create(File1))
        {
            f.SetLength(SettingsStore.MaxFileBytes + 1L);
        }

        var store = Open();

        Assert.False(store.HasKey("BEST_SCORE"));
        // A file of zero bytes is not valid JSON either, so the message is checked to show that
        // the size was the reason.
        Assert.Single(_log.Find("more than the 4194304 allowed"));
    }

    /// <summary>What can sit under the settings file's name that is not a file: made in the folder, or linked to.</summary>
    public static TheoryData<string, string> NotFiles => new()
    {
        { "fifo", "FIFO" },
        { "/dev/zero", "device" },
        { "/dev/null", "device" },
        { "folder", "folder" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task What_is_not_a_regular_file_is_not_read_and_the_store_starts_empty(string what, string said)
    {
        // The FIFO and the folder are made at the settings path itself; a device is reached
        // through a symbolic link, so the store must judge the link's target and not the link.
        switch (what)
        {
            case "fifo":
                MakeFifo(File1);
                break;
            case "folder":
                Directory.CreateDirectory(File1);
                break;
            default:
                File.CreateSymbolicLink(File1, what);
                break;
        }

        // A FIFO without a writer would hold the open for ever, and a device would be read for ever.
        var opening = Task.Run(() => Open());
        // WhenAny returns whichever task ends first. If the open hangs, the delay wins after 30
        // seconds and the test fails with a message instead of blocking the run.
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(30))) == opening, $"opening a store on a {what} did not return");

        // The task has already ended here; awaiting it hands over the store, or rethrows what the
        // constructor threw.
        var store = await opening;
        Assert.False(store.HasKey("BEST_SCORE"));
        var line = Assert.Single(_log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        // The second column of the row is the word the message must use, so "/dev/zero" has to be
        // reported as a device.
        Assert.StartsWith($"settings: {File1} cannot be read (it is a {said}", line.Text);
        Assert.EndsWith("; starting empty", line.Text);
        // What was there is left as it was.
        Assert.True(Path.Exists(File1));
    }

    [Fact]
    public void Values_written_by_hand_in_the_expected_layout_are_read()
    {
        File.WriteAllText(File1, "\uFEFF{ \"ints\": { \"BEST_SCORE\": 9 }, \"texts\": { \"savedname\": \"Ann\" }, \"later\": [1] }");

        var store = Open();

        Assert.Equal(9, store.GetInt("BEST_SCORE"));
        Assert.Equal("Ann", store.GetText("savedname"));
        Assert.Equal(0, _log.ErrorCount);
    }

    [Fact]
    public void A_broken_surrogate_pair_in_a_text_is_stored_as_a_replacement_character()
    {
        var store = Open();
        store.SetText("savedname", "ab\ud800c");

        Assert.True(store.Save());

        // After the save the store in memory must agree with a store read from disk, so the
        // replacement has to show in both.
        Assert.Equal("ab\ufffdc", store.GetText("savedname"));
        Assert.Equal("ab\ufffdc", Open().GetText("savedname"));
        Assert.Equal(0, _log.ErrorCount);
    }

    [Fact]
    public void A_save_the_disk_refuses_returns_false_with_an_error_line_and_keeps_the_values()
    {
        // A folder where the file should be: the rename over it fails.
        Directory.CreateDirectory(File1);
        var store = Open();
        store.SetInt("BEST_SCORE", 3);

        Assert.False(store.Save());

        Assert.Equal(3, store.GetInt("BEST_SCORE"));
        // Opening on a folder already logs an error of its own, so the test looks for the save
        // message and does not count errors.
        Assert.Single(_log.Find("settings: cannot save"));
        // The one entry is the folder made above: the temporary file must be removed when its
        // rename fails.
        Assert.Equal(new[] { "settings.json" }, FolderEntries());
    }

    [Fact]
    public void A_store_without_a_file_keeps_values_in_memory_only()
    {
        var store = new SettingsStore(null, _log);
        store.SetInt("a", 1);

        // Without a path there is nothing to write, and that counts as success, so callers need no
        // special case.
        Assert.True(store.Save());

        Assert.Equal(1, store.GetInt("a"));
        Assert.Null(store.FilePath);
    }

    private static readonly byte[] ValidFile = Encoding.UTF8.GetBytes(
        "{\"ints\":{\"BEST_SCORE\":12,\"LAST_SCORE\":3,\"GAMEOVER_COUNT\":40},\"texts\":{\"savedname\":\"Ann \\u00e9\"}}");

    /// <summary>Random bytes, and a valid file with a few bytes changed, dropped or cut off.</summary>
    private static readonly Gen<byte[]> SettingsFiles = Gen.OneOf(
        Gen.Byte.Array[0, 300],
        Gen.Select(Gen.Int[0, ValidFile.Length], Gen.Int[0, ValidFile.Length - 1], Gen.Byte, Gen.Int[0, 2], (cut, at, b, how) =>
        {
            // ValidFile is shared by the generated cases, so the byte is changed in a copy.
            var bytes = (byte[])ValidFile.Clone();
            switch (how)
            {
                case 0:
                    bytes[at] = b;
                    return bytes;
                case 1:
                    // cut may equal the full length, which leaves the file valid, or be 0, which
                    // gives an empty file.
                    return bytes[..cut];
                default:
                    return bytes[..at].Concat(bytes[(at + 1)..]).ToArray();
            }
        }));

    [Fact]
    public void No_settings_file_can_make_the_store_throw_and_what_it_reads_it_writes_back()
    {
        // CsCheck runs samples on several threads, so each one has its own folder and log; a
        // shared error count would mix their results.
        SettingsFiles.Sample(content =>
        {
            var folder = Directory.CreateTempSubdirectory("gloopa-settings-prop-");
            try
            {
                var path = Path.Combine(folder.FullName, "settings.json");
                File.WriteAllBytes(path, content);
                using var log = new EngineLog(null, console: false);

                var store = new SettingsStore(path, log);

                // Only two outcomes are allowed: the content is read with no error, or it is set
                // aside with one error and the store starts empty.
                if (log.ErrorCount == 0)
                {
                    // Read as a whole: the store's own save must read back to the same file.
                    Assert.True(store.Save());
                    // The first save may lay the content out differently from the input, so it
                    // becomes the reference; a second store must read it and save the same bytes.
                    var saved = File.ReadAllBytes(path);
                    Assert.True(new SettingsStore(path, log).Save());
                    Assert.Equal(saved, File.ReadAllBytes(path));
                }
                else
                {
                    Assert.Equal(1, log.ErrorCount);
                    Assert.False(File.Exists(path));
                    Assert.False(store.HasKey("BEST_SCORE"));
                    Assert.True(store.Save());
                }
            }
            finally
            {
                // Runs after a failed assertion too, so the samples leave no folders behind.
                folder.Delete(recursive: true);
            }
        }, iter: 400);
    }

    /// <summary>
    /// Makes a named pipe through the mkfifo command, so it needs a system that has one. The exit
    /// code is checked because a failed command would leave nothing at the path, and the caller
    /// would then test an absent file.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
