using System.Text;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// The program's console, which it may outlive: the terminal it was started from closes (every later write fails
/// with an I/O error), the output goes to a full disk or to /dev/full, or the program was started with its output
/// closed (the runtime's own first descriptors then take those numbers, and refuse a write). The console writers
/// throw then, and a notice line written at the start or in the middle of the stop would end the program, in the
/// stop before the score and settings are saved. This writer gives up on its console at the first refused write
/// and drops what comes after; the log file still has every line.
/// </summary>
internal sealed class ConsoleThatMayGo : TextWriter
{
    private readonly TextWriter _console;
    private volatile bool _gone;

    private ConsoleThatMayGo(TextWriter console)
    {
        _console = console;
    }

    /// <summary>Puts the standard output and error behind such writers (once; later calls change nothing).</summary>
    public static void Install()
    {
        if (Console.Out is not ConsoleThatMayGo)
        {
            Console.SetOut(new ConsoleThatMayGo(Console.Out));
        }
        if (Console.Error is not ConsoleThatMayGo)
        {
            Console.SetError(new ConsoleThatMayGo(Console.Error));
        }
    }

    public override Encoding Encoding => _console.Encoding;

    public override void Write(char value) => Pass(static (w, v) => w.Write(v), value);

    public override void Write(string? value) => Pass(static (w, v) => w.Write(v), value);

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(ReadOnlySpan<char> buffer) => Pass(static (w, v) => w.Write(v), buffer);

    public override void WriteLine() => Pass(static (w, _) => w.WriteLine(), 0);

    public override void WriteLine(string? value) => Pass(static (w, v) => w.WriteLine(v), value);

    public override void WriteLine(ReadOnlySpan<char> buffer) => Pass(static (w, v) => w.WriteLine(v), buffer);

    public override void Flush() => Pass(static (w, _) => w.Flush(), 0);

    private void Pass<T>(Action<TextWriter, T> write, T value)
        where T : allows ref struct
    {
        if (_gone)
        {
            return;
        }
        try
        {
            write(_console, value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _gone = true;
        }
    }
}
