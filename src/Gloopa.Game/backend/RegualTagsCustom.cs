namespace Korbex.Vantrel;

/// <summary>What a regular global-data load hands to its event: the regular tags in response order.</summary>
public sealed class RegualTagsCustom
{
    public List<TagsRegular> tags_regular = new();
}
