namespace Gloopa.Engine.Platform.Android;

/// <summary>
/// A proxy of an Android class by its name, with its static fields. A field holds an int, a text or an
/// object; reading it as another kind throws, as the runtime does.
/// </summary>
public sealed class AndroidClass
{
    private readonly Dictionary<string, Func<object?>> _statics;

    internal AndroidClass(string name, Dictionary<string, Func<object?>> statics)
    {
        Name = name;
        _statics = statics;
    }

    public string Name { get; }

    public int GetStaticInt(string field) => Read(field) is int value ? value : throw WrongKind(field, "int");

    public string GetStaticString(string field) => Read(field) is string value ? value : throw WrongKind(field, "String");

    public AndroidObject? GetStaticObject(string field)
    {
        var value = Read(field);
        return value is null or AndroidObject ? (AndroidObject?)value : throw WrongKind(field, "object");
    }

    private object? Read(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (!_statics.TryGetValue(field, out var read))
        {
            throw new AndroidException($"no static field {field} in {Name}");
        }
        return read();
    }

    private AndroidException WrongKind(string field, string kind) => new($"static field {field} of {Name} is not of type {kind}");

    public override string ToString() => Name;
}
