using System.Text;

namespace Gloopa.Engine.Diagnostics;

/// <summary>
/// A line as it is written out to the log file and the console. Log lines carry outside text as it came
/// (server answers, addresses), so a line break in it begins a continuation marked with a tab, and other control
/// characters are shown as \uXXXX: no answer can write a line that looks like one of the log's own, or send a
/// terminal an escape sequence. A CR before a line break is dropped with it. The kept lines stay as they were.
/// </summary>
internal static class LogText
{
    public static string Printable(string text)
    {
        var i = FirstToChange(text);
        if (i < 0)
        {
            return text;
        }
        var printable = new StringBuilder(text.Length + 16);
        printable.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                printable.Append("\n\t");
            }
            else if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                continue;
            }
            else if (c == '\t' || !char.IsControl(c))
            {
                printable.Append(c);
            }
            else
            {
                printable.Append("\\u").Append(((int)c).ToString("X4"));
            }
        }
        return printable.ToString();
    }

    private static int FirstToChange(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\t' && char.IsControl(c))
            {
                return i;
            }
        }
        return -1;
    }
}
