using System.Text;

namespace Gloopa.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>
/// The engine log: plain text lines at two levels, written to the console and to a log file, and kept in
/// a bounded in-memory list so tests and the developer panel can read what was written.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const int KeptLines = 2000;

    /// <summary>A log file found larger than this when the log opens becomes the previous log (".1"), so it never grows without end.</summary>
    public const int FileBound = 1 << 20;

    private readonly Queue<LogLine> _recent = new();
    private readonly StreamWriter? _file;
    private readonly bool _console;
    private readonly bool _fileMissing;
    private char[] _line = new char[256];

    public EngineLog(string? filePath = null, bool console = true)
    {
        _console = console;
        if (filePath is null)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            if (Storage.Posix.IsFifo(filePath))
            {
                // Opened for writing, a FIFO waits for a reader, for ever when none comes, and the game with it.
                throw new IOException("it is a FIFO (named pipe), not a file");
            }
            KeepBounded(filePath);
            // The writer's default UTF-8 throws on half of a surrogate pair and then fails on every later line
            // (the bad character stays in its buffer); text cut out of a server answer can end in one, so it
            // is written as a replacement character instead.
            var encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
            // No buffer in the file stream: a line the disk refuses is lost at once, rather than kept to fail
            // again (and throw) when the log is closed.
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), encoding) { AutoFlush = true };
            FilePath = filePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Every line then misses the file; the program says so once, when it ends.
            _fileMissing = true;
            FileError = $"{filePath} cannot be opened: {e.Message}";
        }
    }

    /// <summary>The log file's path when it could be opened.</summary>
    public string? FilePath { get; }

    /// <summary>Lines the log file refused (a full disk, say); they reached the console and the kept lines only.</summary>
    public int FileLinesLost { get; private set; }

    /// <summary>Why the file could not be opened, or why the last refused line was refused.</summary>
    public string? FileError { get; private set; }

    /// <summary>Error lines written since the log was made, including those no longer kept.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>
    /// The console shows every line (true, the default) or only errors, notable events and the first line of
    /// a failure logged with its stack trace (false): the log file always has everything.
    /// </summary>
    public bool ConsoleVerbose { get; set; } = true;

    /// <summary>A copy of the kept lines, oldest first (at most <see cref="KeptLines"/>).</summary>
    public IReadOnlyCollection<LogLine> Recent
    {
        get
        {
            lock (_recent)
            {
                return _recent.ToArray();
            }
        }
    }

    /// <summary>
    /// Raised for every line, on the thread that wrote it (the main thread in the game). A listener that
    /// throws does not stop the others or the writer.
    /// </summary>
    public event Action<LogLine>? LineWritten;

    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>An info line about an event a player running the program from a terminal wants to see (start, services, end of a run, an ad, quit).</summary>
    public void Notice(string message) => Write(LogLevel.Info, message, notable: true);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception e, string where) => Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>All kept lines whose text contains <paramref name="fragment"/>.</summary>
    public List<LogLine> Find(string fragment)
    {
        var found = new List<LogLine>();
        lock (_recent)
        {
            foreach (var line in _recent)
            {
                if (line.Text.Contains(fragment, StringComparison.Ordinal))
                {
                    found.Add(line);
                }
            }
        }
        return found;
    }

    public void Dispose()
    {
        if (_file is not null)
        {
            lock (_file)
            {
                try
                {
                    _file.Dispose();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The file is closed all the same. The failed close counts as one more line lost, so the
                    // program's closing line still says that the log file failed.
                    FileLinesLost++;
                    FileError = e.Message;
                }
            }
        }
    }

    /// <summary>Moves a log that reached <see cref="FileBound"/> over the previous one; where that fails, the log goes on growing.</summary>
    private static void KeepBounded(string filePath)
    {
        try
        {
            if (new FileInfo(filePath) is { Exists: true, Length: >= FileBound })
            {
                File.Move(filePath, filePath + ".1", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Write(LogLevel level, string message, bool notable = false)
    {
        var line = new LogLine(level, message ?? string.Empty);
        lock (_recent)
        {
            _recent.Enqueue(line);
            if (_recent.Count > KeptLines)
            {
                _recent.Dequeue();
            }
            if (level == LogLevel.Error)
            {
                ErrorCount++;
            }
        }
        var text = LogText.Printable(level == LogLevel.Error ? "[error] " + line.Text : line.Text);
        if (_console)
        {
            WriteConsole(level, text, notable);
        }
        if (_fileMissing)
        {
            lock (_recent)
            {
                FileLinesLost++;
            }
        }
        else if (_file is not null)
        {
            lock (_file)
            {
                try
                {
                    _file.WriteLine(FileLine(text));
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A full disk must not stop the game; the console still has the line.
                    FileLinesLost++;
                    FileError = e.Message;
                }
            }
        }
        var listeners = LineWritten;
        if (listeners is null)
        {
            return;
        }
        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                listener(line);
            }
            catch (Exception e)
            {
                // Not written back into this log: a listener that always throws would loop without end.
                Console.Error.WriteLine($"[error] log listener failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// "time text", put together in a buffer kept for it (under the file's lock), so a line a frame (an ad's timer)
    /// makes no garbage here, and written in one piece: the writer flushes at every write.
    /// </summary>
    private ReadOnlySpan<char> FileLine(string text)
    {
        Span<char> stamp = stackalloc char[64];
        if (!DateTime.UtcNow.TryFormat(stamp, out var length, "yyyy-MM-dd HH:mm:ss.fff"))
        {
            length = 0;
        }
        var total = length + 1 + text.Length;
        if (_line.Length < total)
        {
            _line = new char[Math.Max(_line.Length * 2, total)];
        }
        stamp.Slice(0, length).CopyTo(_line);
        _line[length] = ' ';
        text.CopyTo(_line.AsSpan(length + 1));
        return _line.AsSpan(0, total);
    }

    private void WriteConsole(LogLevel level, string text, bool notable)
    {
        if (ConsoleVerbose)
        {
            (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(text);
            return;
        }
        // A stack trace or a whole server answer after the first line is for the log file only.
        var end = text.IndexOf('\n');
        if (level == LogLevel.Error)
        {
            Console.Error.WriteLine(end < 0 ? text : text[..end].TrimEnd('\r'));
        }
        else if (notable)
        {
            Console.Out.WriteLine(text);
        }
        else if (end >= 0 && text.IndexOf("   at ", end, StringComparison.Ordinal) >= 0)
        {
            // An expected failure (the network) logged with its stack: its first line says what failed.
            Console.Out.WriteLine(text[..end].TrimEnd('\r', ','));
        }
    }

}

public readonly record struct LogLine(LogLevel Level, string Text);
