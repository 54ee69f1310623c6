namespace Gloopa.Engine.Web;

/// <summary>A request of the HTTP client: URL, method, ordered form fields, Content-Type and whether to log it.</summary>
public sealed class HttpRequestSpec
{
    public string Url { get; set; } = string.Empty;

    public string Method { get; set; } = "GET";

    /// <summary>Form fields in the order they are sent; null sends no body.</summary>
    public List<KeyValuePair<string, string>>? FormFields { get; set; }

    public string? ContentType { get; set; }

    /// <summary>Logs the request and its answer at info level.</summary>
    public bool EnableDebug { get; set; }
}
