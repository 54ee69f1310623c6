namespace Korbex.Vantrel;

/// <summary>One regular ad tag URL; it may still hold macros such as "{UA}" that the ad bridge fills.</summary>
public sealed class TagsRegular
{
    public TagsRegular()
    {
    }

    public TagsRegular(string url)
    {
        tag = url;
    }

    public string tag { get; set; } = string.Empty;

    public override string ToString() => $"tag: {tag}";
}
