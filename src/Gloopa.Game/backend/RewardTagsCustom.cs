namespace Korbex.Vantrel;

/// <summary>What a reward global-data load hands to its event: the reward tags in response order.</summary>
public sealed class RewardTagsCustom
{
    public List<TagsReward> tags_reward = new();
}
