using System.Text;

namespace Gloopa.Engine.Web;

/// <summary>What one exchange with a server produced: an answer with its status and body, or a failure.</summary>
internal sealed class FetchResult
{
    /// <summary>Why no usable answer arrived (unreachable, refused, cut off, too large, timed out); null when it did.</summary>
    public string? Failure { get; init; }

    /// <summary>The exception behind <see cref="Failure"/>, when there was one.</summary>
    public Exception? Exception { get; init; }

    public int StatusCode { get; init; }

    /// <summary>The answer's status line, as "HTTP/1.1 404 Not Found".</summary>
    public string StatusLine { get; init; } = string.Empty;

    public byte[] Body { get; init; } = Array.Empty<byte>();

    public int BodyLength { get; init; }

    public Encoding TextEncoding { get; init; } = Encoding.UTF8;

    public bool IsHttpError => Failure is null && StatusCode >= 400;

    public string BodyText()
    {
        var text = TextEncoding.GetString(Body, 0, BodyLength);
        // A byte-order mark is not part of the text the game cuts.
        return text.Length > 0 && text[0] == '\uFEFF' ? text.Substring(1) : text;
    }

    public static FetchResult Failed(string failure, Exception? exception = null) => new() { Failure = failure, Exception = exception };
}
