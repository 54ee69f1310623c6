namespace Korbex.Vantrel;

/// <summary>
/// The shape of the global-data response, as the backend documents it. The client reads only the two tag
/// lists and the volume flag out of the text and never builds this record.
/// </summary>
public sealed class GlobalGameData
{
    public List<Game> game = new();

    public List<Score> score = new();

    public List<TagsRegular> tags_regular = new();

    public List<TagsReward> tags_reward = new();

    public int flag_ad_volume;
}
