using System.Text;
using System.Text.Json;
using Gloopa.Engine.Diagnostics;

namespace Gloopa.Engine.Storage;

/// <summary>
/// Persistent key-value store of integers and texts. Changes live in memory until <see cref="Save"/>,
/// which writes a temporary file, flushes it to disk and renames it over the old file, so a crash leaves
/// either the old or the new file, never half of one. A damaged file (not readable as the store's JSON,
/// wrong types, or larger than <see cref="MaxFileBytes"/>) is set aside with one error log line and the
/// store starts empty; nothing in the file can make the store throw.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>A settings file past this size is taken as damaged: the store holds a few short entries.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly EngineLog _log;

    /// <param name="path">The file to keep the settings in; null keeps them in memory only.</param>
    public SettingsStore(string? path, EngineLog log)
    {
        _path = path;
        _log = log;
        if (path is not null)
        {
            Load(path);
        }
    }

    public string? FilePath => _path;

    /// <summary>Saves the disk refused since the store was opened (each was logged).</summary>
    public int FailedSaves { get; private set; }

    /// <summary>Why the last refused save was refused.</summary>
    public string? SaveError { get; private set; }

    public bool HasKey(string key)
    {
        key = Clean(key);
        return _ints.ContainsKey(key) || _texts.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(Clean(key), out var v) ? v : defaultValue;

    public string GetText(string key, string defaultValue = "") => _texts.TryGetValue(Clean(key), out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        key = Clean(key);
        _texts.Remove(key);
        _ints[key] = value;
    }

    /// <summary>Stores a text; a broken surrogate pair in it (which has no UTF-8 form) is kept as U+FFFD.</summary>
    public void SetText(string key, string value)
    {
        key = Clean(key);
        _ints.Remove(key);
        _texts[key] = Clean(value ?? string.Empty);
    }

    public void DeleteKey(string key)
    {
        key = Clean(key);
        _ints.Remove(key);
        _texts.Remove(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _texts.Clear();
    }

    /// <summary>Writes the store to disk atomically. Returns false (and logs) when the disk refuses.</summary>
    public bool Save()
    {
        if (_path is null)
        {
            return true;
        }
        var temp = TempPath(_path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            // The JSON writer buffers the whole text; a buffer in the stream as well would hold what a full disk
            // refused and throw it again when the stream is closed, and from its finalizer.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    writer.WriteStartObject("ints");
                    foreach (var (k, v) in _ints)
                    {
                        writer.WriteNumber(k, v);
                    }
                    writer.WriteEndObject();
                    writer.WriteStartObject("texts");
                    foreach (var (k, v) in _texts)
                    {
                        writer.WriteString(k, v);
                    }
                    writer.WriteEndObject();
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            _log.Error($"settings: cannot save {_path}: {e.Message}");
            TryDelete(temp);
            FailedSaves++;
            SaveError = e.Message;
            return false;
        }
    }

    private static string TempPath(string path) => path + ".tmp";

    private void Load(string path)
    {
        // A temporary file is only ever left by a save that was cut short; the real file is still whole.
        TryDelete(TempPath(path));
        var bytes = PlayerFile.TryRead(path, MaxFileBytes, out var status, out var problem);
        switch (status)
        {
            case PlayerFileStatus.Missing:
                return;
            case PlayerFileStatus.NotAFile or PlayerFileStatus.Unreadable:
                // Not ours to move: a save later replaces a FIFO or device with the real file, or fails and says so.
                _log.Error($"settings: {path} cannot be read ({problem}); starting empty");
                return;
            case PlayerFileStatus.TooLarge:
                SetAside(path, problem!);
                return;
        }
        try
        {
            // A file saved by a text editor may start with a byte-order mark, which the parser refuses.
            var json = bytes!.AsMemory();
            if (json.Span.StartsWith(Encoding.UTF8.Preamble))
            {
                json = json[Encoding.UTF8.Preamble.Length..];
            }
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"the top level is {root.ValueKind}, not an object");
            }
            if (root.TryGetProperty("ints", out var ints))
            {
                foreach (var p in Members(ints, "ints"))
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var n))
                    {
                        throw new JsonException($"ints.{p.Name} is not a 32-bit integer");
                    }
                    _ints[Clean(p.Name)] = n;
                }
            }
            if (root.TryGetProperty("texts", out var texts))
            {
                foreach (var p in Members(texts, "texts"))
                {
                    if (p.Value.ValueKind != JsonValueKind.String)
                    {
                        throw new JsonException($"texts.{p.Name} is not a text");
                    }
                    var key = Clean(p.Name);
                    _ints.Remove(key);
                    _texts[key] = Clean(p.Value.GetString()!);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever is wrong with the file, the game starts with empty settings rather than not at all.
            _ints.Clear();
            _texts.Clear();
            SetAside(path, e.Message);
        }
    }

    private static JsonElement.ObjectEnumerator Members(JsonElement section, string name)
    {
        if (section.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"{name} is {section.ValueKind}, not an object");
        }
        return section.EnumerateObject();
    }

    private void SetAside(string path, string reason)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(path, aside, overwrite: true);
            _log.Error($"settings: {path} is damaged ({reason}); set aside as {aside}, starting empty");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            _log.Error($"settings: {path} is damaged ({reason}) and cannot be set aside ({moveError.Message}); starting empty");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next save, which overwrites it.
        }
    }

    /// <summary>The text with every unpaired surrogate replaced by U+FFFD, since JSON in UTF-8 cannot carry it.</summary>
    private static string Clean(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c))
            {
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        }
        return text;
    }
}
