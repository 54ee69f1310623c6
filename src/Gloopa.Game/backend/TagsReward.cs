namespace Korbex.Vantrel;

/// <summary>One reward ad tag URL; it may still hold macros such as "{UA}" that the ad bridge fills.</summary>
public sealed class TagsReward
{
    public TagsReward()
    {
    }

    public TagsReward(string url)
    {
        tag = url;
    }

    public string tag { get; set; } = string.Empty;

    public override string ToString() => $"tag: {tag}";
}
