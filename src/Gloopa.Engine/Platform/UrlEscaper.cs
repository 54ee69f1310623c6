using System.Text;

namespace Gloopa.Engine.Platform;

/// <summary>
/// The engine's URL escaper, on the UTF-8 bytes of a text: a blank becomes "+"; bytes below 32 or above 126
/// and the reserved characters below become "%" and two lowercase hex digits; every other byte stays.
/// </summary>
public static class UrlEscaper
{
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length + 16);
        foreach (var b in bytes)
        {
            if (b == (byte)' ')
            {
                sb.Append('+');
            }
            else if (b < 32 || b > 126 || Reserved.IndexOf((char)b) >= 0)
            {
                sb.Append('%').Append(b.ToString("x2"));
            }
            else
            {
                sb.Append((char)b);
            }
        }
        return sb.ToString();
    }
}
