namespace Gloopa.Engine.Platform.Android;

/// <summary>
/// An object living in the Android runtime, reached by method and field names as the game would reach it on
/// a phone. Only the shapes of call the game uses exist, so each is typed and none allocates an argument
/// array (the volume check calls into the runtime every frame). A name the object does not know throws
/// <see cref="AndroidException"/>, as the runtime does.
/// </summary>
public abstract class AndroidObject
{
    protected AndroidObject(string className)
    {
        ClassName = className;
    }

    /// <summary>The Java class name of the object.</summary>
    public string ClassName { get; }

    /// <summary>A method with no argument that returns an object (or null).</summary>
    public virtual AndroidObject? CallObject(string method) => throw NoMethod(method, "()");

    /// <summary>A method taking one text that returns an object (or null).</summary>
    public virtual AndroidObject? CallObject(string method, string arg) => throw NoMethod(method, "(String)");

    /// <summary>A method taking a text and an int that returns an object (or null).</summary>
    public virtual AndroidObject? CallObject(string method, string arg, int number) => throw NoMethod(method, "(String, int)");

    /// <summary>A method with no argument that returns a text.</summary>
    public virtual string CallString(string method) => throw NoMethod(method, "()");

    /// <summary>A method taking one int that returns an int.</summary>
    public virtual int CallInt(string method, int arg) => throw NoMethod(method, "(int)");

    /// <summary>A method taking three ints that returns nothing.</summary>
    public virtual void Call(string method, int a, int b, int c) => throw NoMethod(method, "(int, int, int)");

    /// <summary>An instance field holding a text.</summary>
    public virtual string GetFieldString(string field) => throw new AndroidException($"no field {field} in {ClassName}");

    protected AndroidException NoMethod(string method, string signature) =>
        new($"no method {method}{signature} in {ClassName}");

    public override string ToString() => ClassName;
}
