/*
 * Checks the engine log in its three roles: the lines kept in memory, the file it writes and the
 * listeners it calls. Tests without a file pass null as the path; the others use LogFile inside a
 * temporary folder that Dispose deletes. Where a test reads the file after a using block, closing
 * the log first is part of the sequence. The two stores differ on purpose: Recent holds text as it
 * came, while the file gets a timestamp, an error mark and escaped control characters.
 */
using Gloopa.Engine.Diagnostics;

namespace Gloopa.Engine.Tests;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not share a folder or a
    /// log file.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("gloopa-log-");

    /// <summary>
    /// The "logs" folder does not exist at first. Most tests leave its creation to EngineLog; those
    /// that need something at the path beforehand create it themselves.
    /// </summary>
    private string LogFile => Path.Combine(_folder.FullName, "logs", "gloopa.log");

    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public void Lines_are_kept_in_order_with_their_level_and_errors_are_counted()
    {
        using var log = new EngineLog(null, console: false);

        log.Info("ip: {\"ip\":\"1.2.3.4\"}");
        log.Error("ggd: regular ad list is empty");
        log.Info("top 20: []");

        Assert.Equal(
            new[] { new LogLine(LogLevel.Info, "ip: {\"ip\":\"1.2.3.4\"}"), new LogLine(LogLevel.Error, "ggd: regular ad list is empty"), new LogLine(LogLevel.Info, "top 20: []") },
            log.Recent);
        Assert.Equal(1, log.ErrorCount);
        Assert.Equal(new[] { "ip: {\"ip\":\"1.2.3.4\"}" }, log.Find("ip: ").Select(l => l.Text));
        // Find is case-sensitive: "IP: " does not match the "ip: " line.
        Assert.Empty(log.Find("IP: "));
    }

    [Fact]
    public void Only_the_latest_lines_are_kept_but_every_error_is_counted()
    {
        using var log = new EngineLog(null, console: false);
        for (var i = 0; i < EngineLog.KeptLines + 500; i++)
        {
            log.Error($"line {i}");
        }

        var kept = log.Recent.ToArray();
        Assert.Equal(EngineLog.KeptLines, kept.Length);
        Assert.Equal("line 500", kept[0].Text);
        Assert.Equal($"line {EngineLog.KeptLines + 499}", kept[^1].Text);
        Assert.Equal(EngineLog.KeptLines + 500, log.ErrorCount);
    }

    [Fact]
    public void Lines_go_to_the_log_file_with_a_time_and_error_lines_marked_and_a_new_log_appends()
    {
        using (var log = new EngineLog(LogFile, console: false))
        {
            log.Info("first");
            log.Error("second");
        }
        // The second log opens the same file after the first was disposed, and must add to it
        // rather than empty it.
        using (var log = new EngineLog(LogFile, console: false))
        {
            log.Info("third");
        }

        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} first$", lines[0]);
        Assert.EndsWith(" [error] second", lines[1]);
        Assert.EndsWith(" third", lines[2]);
    }

    [Fact]
    public void A_log_grown_past_its_bound_becomes_the_previous_log_and_a_new_one_begins()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogFile)!);
        var previous = LogFile + ".1";
        File.WriteAllText(previous, "the log before that\n");
        // The filler alone is as long as the bound and the last line takes the file 15 characters
        // past it, so the next log to open it has to roll it over.
        var old = new string('x', EngineLog.FileBound) + "\nlast old line\n";
        File.WriteAllText(LogFile, old);

        using (var log = new EngineLog(LogFile, console: false))
        {
            log.Info("new start");
        }

        // The whole old log has moved to the ".1" file and replaced what stood there, so one
        // previous log is kept, not a growing row of them.
        Assert.Equal(old, File.ReadAllText(previous));
        var lines = File.ReadAllLines(LogFile);
        Assert.Single(lines);
        Assert.EndsWith(" new start", lines[0]);

        // Under the bound the log goes on where it was.
        using (var log = new EngineLog(LogFile, console: false))
        {
            log.Info("next start");
        }
        Assert.Equal(2, File.ReadAllLines(LogFile).Length);
        Assert.Equal(old, File.ReadAllText(previous));
    }

    [Fact]
    public void Outside_text_in_a_line_can_neither_forge_a_line_of_its_own_nor_reach_the_terminal_as_an_escape()
    {
        // Holds what could mislead a reader of the file: line breaks followed by text that looks
        // like a genuine error line, an escape sequence that clears a terminal, and a bell. The
        // plain tab is harmless and should stay.
        var answer = "ok\r\n2026-12-24 00:00:00.000 [error] forged\n\u001b[2Jcleared\u0007 tab\tkept";
        using (var log = new EngineLog(LogFile, console: false))
        {
            log.Info("ggd: " + answer);
            log.Info("next");
        }

        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(4, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ggd: ok$", lines[0]);
        Assert.Equal("\t2026-12-24 00:00:00.000 [error] forged", lines[1]);
        Assert.Equal("\t\\u001B[2Jcleared\\u0007 tab\tkept", lines[2]);
        Assert.EndsWith(" next", lines[3]);
        Assert.DoesNotContain('\u001b', File.ReadAllText(LogFile));
    }

    [Fact]
    public void The_kept_lines_hold_outside_text_as_it_came()
    {
        using var log = new EngineLog(LogFile, console: false);
        log.Info("ggd: a\nb\u001b");

        Assert.Equal("ggd: a\nb\u001b", Assert.Single(log.Recent).Text);
    }

    [Fact]
    public void An_exception_is_an_error_line_with_its_type_message_and_stack_trace()
    {
        using var log = new EngineLog(null, console: false);
        try
        {
            // The exception is really thrown, because one that was only constructed has no stack
            // trace, and the last assert looks for this method's name in it.
            throw new InvalidOperationException("broken hook");
        }
        catch (InvalidOperationException e)
        {
            log.Exception(e, "OnFrame of Spawner");
        }

        var line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("OnFrame of Spawner: InvalidOperationException: broken hook\n", line.Text);
        Assert.Contains(nameof(An_exception_is_an_error_line_with_its_type_message_and_stack_trace), line.Text);
    }

    [Fact]
    public void A_throwing_listener_stops_neither_the_writer_nor_the_other_listeners()
    {
        using var log = new EngineLog(LogFile, console: false);
        var seen = new List<string>();
        // The broken listener is added first, so the second one gets its lines only if the log
        // catches the failure of each listener separately.
        log.LineWritten += _ => throw new InvalidOperationException("listener broke");
        log.LineWritten += l => seen.Add(l.Text);

        log.Info("a");
        log.Error("b");

        Assert.Equal(new[] { "a", "b" }, seen);
        // Two lines, not four: the listener's failures are not logged as lines of their own.
        Assert.Equal(2, log.Recent.Count);
        // The log is still open here, so its lines must reach the file as they are written and the
        // file must allow others to read it.
        Assert.Equal(2, File.ReadAllLines(LogFile).Length);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_log_working_and_counts_each_line_it_missed_once()
    {
        // A folder in the place of the log file makes opening it fail.
        Directory.CreateDirectory(LogFile);

        var log = new EngineLog(LogFile, console: false);
        log.Error("still here");
        log.Info("and here");
        // Disposed before the count is checked, so a line counted once when written and again on
        // closing would show up as more than 2.
        log.Dispose();

        Assert.Single(log.Find("still here"));
        Assert.Equal(2, log.FileLinesLost);
        Assert.Contains(LogFile, log.FileError);
    }

    [Fact]
    public async Task A_fifo_where_the_log_file_belongs_is_left_alone_instead_of_waiting_for_a_reader()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogFile)!);
        // Needs the mkfifo program, so this test runs only on systems that have it. Opening a FIFO
        // for writing normally blocks until something opens it for reading.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [LogFile]))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // The log is made on another thread because a blocking open would otherwise hang the test
        // run. If it is not ready within 20 seconds, made is false and the test fails further
        // down, after the stuck thread has been released.
        var making = Task.Run(() => new EngineLog(LogFile, console: false));
        var made = await Task.WhenAny(making, Task.Delay(TimeSpan.FromSeconds(20))) == making;
        if (!made)
        {
            // Let the stuck open go, so the test leaves no thread behind.
            using var reader = new FileStream(LogFile, FileMode.Open, FileAccess.Read);
            await making;
        }
        using var log = await making;
        log.Info("still here");

        Assert.True(made, "the log waited for a reader of the FIFO");
        Assert.Null(log.FilePath);
        Assert.Contains("FIFO", log.FileError);
        Assert.Equal(1, log.FileLinesLost);
        Assert.Single(log.Find("still here"));
    }

    [Fact]
    public void Lines_written_from_several_threads_are_all_kept_and_written()
    {
        using (var log = new EngineLog(LogFile, console: false))
        {
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 200; i++)
                {
                    log.Info($"thread {t} line {i}");
                    // Searching while other threads write checks that reading the kept lines does
                    // not break on a list that is changing.
                    _ = log.Find("thread 0 line 0");
                }
            });
            // 8 threads with 200 lines each give 1600, which also relies on EngineLog keeping at
            // least that many lines.
            Assert.Equal(1600, log.Recent.Count);
        }

        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(1600, lines.Length);
        // The pattern fails on a line cut short or run together with another at its end; order
        // between threads is not checked.
        Assert.All(lines, l => Assert.Matches(@" thread \d line \d+$", l));
    }
}
