using System.Net.Sockets;
using System.Text;

namespace Gloopa.Engine.Web;

/// <summary>
/// One exchange on the shared client, run off the main thread: sends the request, reads the whole body up
/// to a bound, and turns every way it can fail into a <see cref="FetchResult"/> with a readable reason.
/// It never throws, except when the caller's <c>dropped</c> token is cancelled (the caller no longer wants it).
/// </summary>
internal static class HttpFetch
{
    public static async Task<FetchResult> RunAsync(HttpRequestMessage request, int maxBytes, TimeSpan? timeout, CancellationToken dropped)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(dropped);
        if (timeout is { } t)
        {
            limit.CancelAfter(t);
        }
        try
        {
            using var response = await SharedHttpClient.Instance.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (IsRedirect(response))
            {
                // The handler follows redirects; one it hands back is one it gave up on (a loop, too long a chain, or
                // https to http), and its empty body is no answer.
                return FetchResult.Failed($"the answer is a redirect that was not followed (more than {SharedHttpClient.MaxRedirects} in a row, "
                    + $"or from https to http): {(int)response.StatusCode} to {response.Headers.Location}");
            }
            var declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes)
            {
                return FetchResult.Failed(TooLarge(maxBytes, declared));
            }
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var buffer = new byte[declared is { } d ? (int)Math.Min(d, maxBytes) : Math.Min(16 * 1024, maxBytes)];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length >= maxBytes)
                    {
                        // The buffer is full at the bound: one more byte makes the answer too large.
                        var probe = new byte[1];
                        if (await stream.ReadAsync(probe, limit.Token).ConfigureAwait(false) > 0)
                        {
                            return FetchResult.Failed(TooLarge(maxBytes, null));
                        }
                        break;
                    }
                    Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, 16 * 1024), maxBytes));
                }
                var n = await stream.ReadAsync(buffer.AsMemory(length), limit.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                length += n;
            }
            if (declared is { } expected && length < expected)
            {
                return FetchResult.Failed($"the connection closed after {length} of {expected} bytes of the answer");
            }
            return new FetchResult
            {
                StatusCode = (int)response.StatusCode,
                StatusLine = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd(),
                Body = buffer,
                BodyLength = length,
                TextEncoding = EncodingOf(response),
            };
        }
        catch (OperationCanceledException) when (dropped.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException e) when (limit.IsCancellationRequested)
        {
            return FetchResult.Failed($"no complete answer within {timeout!.Value.TotalSeconds:0.###} s", e);
        }
        catch (Exception e)
        {
            return FetchResult.Failed(Describe(e), e);
        }
    }

    private static bool IsRedirect(HttpResponseMessage response) =>
        (int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is not null;

    private static string TooLarge(int maxBytes, long? declared) => declared is { } d
        ? $"the answer is too large: {d} bytes, more than the {maxBytes} allowed"
        : $"the answer is too large: more than the {maxBytes} bytes allowed";

    private static string Describe(Exception e)
    {
        switch (e)
        {
            case HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded }:
                return "the connection closed before the whole answer arrived";
            case HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } h:
                return $"cannot find the server: {h.Message}";
            case HttpRequestException { InnerException: SocketException s } h:
                return $"cannot connect: {h.Message} ({s.SocketErrorCode})";
            case HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded }:
                return "the connection closed before the whole answer arrived";
            case HttpRequestException { InnerException: IOException io }:
                // The peer reset the connection after it was made, before the answer was complete.
                return $"the connection broke before the whole answer arrived: {io.Message}";
            case HttpRequestException h:
                return h.InnerException is { } inner ? $"{h.Message} ({inner.Message})" : h.Message;
            case OperationCanceledException { InnerException: TimeoutException t }:
                // The handler's connect time-out surfaces as a cancellation the caller did not ask for.
                return $"cannot connect: {t.Message}";
            case IOException io:
                // Raised while the body streams in: the peer reset or closed the connection.
                return $"the connection broke before the whole answer arrived: {io.Message}";
            default:
                return $"{e.GetType().Name}: {e.Message}";
        }
    }

    private static Encoding EncodingOf(HttpResponseMessage response)
    {
        var charset = response.Content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(charset))
        {
            return Encoding.UTF8;
        }
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }
}
