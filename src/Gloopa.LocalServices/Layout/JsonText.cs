using System.Globalization;
using System.Text;

namespace Gloopa.LocalServices.Layout;

/// <summary>
/// Writes JSON string contents by hand. The answers are laid out character by character because the game
/// reads them with fixed text cuts, not a JSON parser, so no serializer may choose spacing or escapes.
/// </summary>
internal static class JsonText
{
    /// <summary>
    /// Appends <paramref name="value"/> as the inside of a JSON string: only the double quote, the backslash
    /// and control characters are escaped; everything else (including non-ASCII letters) is written as is,
    /// so a name the game's cut reads back comes out exactly as it was typed.
    /// </summary>
    public static void AppendEscaped(StringBuilder builder, string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '"':
                    builder.Append("\\\"");
                    break;
                case '\\':
                    builder.Append("\\\\");
                    break;
                default:
                    if (c < ' ')
                    {
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        builder.Append(c);
                    }

                    break;
            }
        }
    }
}
