/// <summary>What a completed reward ad gives the player.</summary>
public enum RewardType
{
    RESPAWN = 0,
}
