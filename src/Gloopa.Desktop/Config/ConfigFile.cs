/*
 * Turns a JSON file into ConfigValues in which null means "not set", so that StartupPlan can lay
 * several sources over each other. Read loads the bytes through PlayerFile and hands the text to
 * Parse, which passes the properties one by one through Apply. Text and Address check single
 * values for Apply. Problems are added to the caller's message list instead of being thrown, and a
 * bad property costs only itself.
 */
using System.Text;
using System.Text.Json;
using Gloopa.Engine.Storage;

namespace Gloopa.Desktop.Config;

/// <summary>
/// Reads a configuration file such as
/// <c>{ "BackendBaseUrl": "https://...", "IdentityBaseUrl": "https://...", "ConnectivityProbeUrl": "http://...",
/// "MoreGamesUrl": "https://...", "PushAppId": "...", "Dev": false }</c>, or <c>{ "Services": "http://host:port" }</c> for one
/// server that answers everything. Keys are matched without regard to case. Whatever is wrong with the file
/// yields a message and leaves the value (or, for unreadable files, every value) unset.
/// </summary>
public static class ConfigFile
{
    /// <summary>Files above this size are not configuration; reading them is refused.</summary>
    public const long MaxBytes = 256 * 1024;

    public static ConfigValues Read(string path, List<string> messages) => Read(path, messages, out _);

    /// <summary>As <see cref="Read(string, List{string})"/>; <paramref name="read"/> tells whether the file's text was read at all.</summary>
    public static ConfigValues Read(string path, List<string> messages, out bool read)
    {
        read = false;
        // The limit of 262144 bytes fits an int, so the cast loses nothing.
        var bytes = PlayerFile.TryRead(path, (int)MaxBytes, out var status, out var problem);
        switch (status)
        {
            case PlayerFileStatus.Missing:
                messages.Add($"config: {path} does not exist; using the defaults");
                return new ConfigValues();
            case PlayerFileStatus.TooLarge:
                messages.Add($"config: {path} is larger than {MaxBytes} bytes; using the defaults");
                return new ConfigValues();
            case PlayerFileStatus.NotAFile or PlayerFileStatus.Unreadable:
                messages.Add($"config: {path} cannot be read ({problem}); using the defaults");
                return new ConfigValues();
        }
        // Set before parsing, so a file with broken JSON still counts as read, and StartupPlan
        // lists it in FilesRead.
        read = true;
        // Invalid UTF-8 does not throw here; the decoder puts replacement characters in its place.
        var text = Encoding.UTF8.GetString(bytes!);
        // A byte-order mark is not part of the JSON.
        return Parse(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text, path, messages);
    }

    /// <summary>
    /// The source is used only to name the origin in messages. The result is never null: text that
    /// cannot be used gives an empty ConfigValues.
    /// </summary>
    public static ConfigValues Parse(string text, string source, List<string> messages)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are allowed, as people edit this file by hand. Nesting
            // deeper than 16 levels raises the same JsonException as bad syntax.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            messages.Add($"config: {source} is not valid JSON ({e.Message}); using the defaults");
            return new ConfigValues();
        }
        // The document's elements are valid only until it is disposed, so the values are copied
        // out as strings and booleans inside this block.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                messages.Add($"config: {source} must hold a JSON object; using the defaults");
                return new ConfigValues();
            }
            var values = new ConfigValues();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // Each round builds on the last, so of two usable entries for a key the later
                // wins, while an unusable later one leaves the earlier in place.
                values = Apply(values, property, source, messages);
            }
            return values;
        }
    }

    private static ConfigValues Apply(ConfigValues values, JsonProperty property, string source, List<string> messages)
    {
        var key = property.Name;
        switch (key.ToLowerInvariant())
        {
            case "services":
                // Kept apart from the single addresses; StartupPlan applies it before them, so a
                // specific address wins wherever it stands in the file.
                return Address(property, source, messages) is { } s ? values with { Services = s } : values;
            case "backendbaseurl":
                return Address(property, source, messages) is { } b ? values with { BackendBaseUrl = b } : values;
            case "identitybaseurl":
                return Address(property, source, messages) is { } i ? values with { IdentityBaseUrl = i } : values;
            case "connectivityprobeurl":
                return Address(property, source, messages, keepPath: true) is { } p ? values with { ConnectivityProbeUrl = p } : values;
            case "moregamesurl":
                return Address(property, source, messages, keepPath: true) is { } m ? values with { MoreGamesUrl = m } : values;
            case "dev":
                // Only the JSON literals count; "true" in quotes or 1 is refused.
                if (property.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    messages.Add($"config: {source}: \"{key}\" must be true or false; default kept");
                    return values;
                }
                return values with { Dev = property.Value.GetBoolean() };
            case "pushappid":
                // An empty text passes here, and StartupPlan later puts its local id in its place.
                return Text(property, source, messages) is { } id ? values with { PushAppId = id } : values;
            default:
                messages.Add($"config: {source}: unknown key \"{key}\" ignored");
                return values;
        }
    }

    /// <summary>
    /// Null means that a message has already been added, so callers just keep their value. A JSON
    /// null is refused like a number or an object.
    /// </summary>
    private static string? Text(JsonProperty property, string source, List<string> messages)
    {
        if (property.Value.ValueKind != JsonValueKind.String)
        {
            messages.Add($"config: {source}: \"{property.Name}\" must be a text; default kept");
            return null;
        }
        return property.Value.GetString();
    }

    private static string? Address(JsonProperty property, string source, List<string> messages, bool keepPath = false)
    {
        if (Text(property, source, messages) is not { } text)
        {
            return null;
        }
        // Pages (probe, more games) are used as written; bases get their trailing slash removed.
        var checkedAddress = ServiceAddress.Normalise(text);
        if (checkedAddress is null && keepPath && Uri.TryCreate(text.Trim(), UriKind.Absolute, out var page)
            && (page.Scheme == Uri.UriSchemeHttp || page.Scheme == Uri.UriSchemeHttps))
        {
            return text.Trim();
        }
        if (checkedAddress is null)
        {
            messages.Add($"config: {source}: \"{property.Name}\" is not an http or https address: {text}; default kept");
            return null;
        }
        return keepPath ? text.Trim() : checkedAddress;
    }
}
