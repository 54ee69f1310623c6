namespace Gloopa.Engine.Web;

/// <summary>A request of the HTTP client: URL, method, ordered form fields, Content-Type and whether to log it.</summary>
public sealed class HttpRequestInfo
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    public string Url { get; set; } = string.Empty;

    public string Method { get; set; } = "GET";

    /// <summary>
    /// Form fields in the order they are sent, as an application/x-www-form-urlencoded body (the
    /// Content-Type defaults to that when none is given); null sends no body.
    /// </summary>
    public List<KeyValuePair<string, string>>? FormFields { get; set; }

    /// <summary>The Content-Type header of the body; sent only with a body (form fields, or a POST or PUT).</summary>
    public string? ContentType { get; set; }

    /// <summary>Logs the request and its answer at info level.</summary>
    public bool EnableDebug { get; set; }

    /// <summary>Gives up after this long and rejects; null (the default) takes the service's <see cref="HttpService.TimeLimit"/>.</summary>
    public TimeSpan? Timeout { get; set; }
}
