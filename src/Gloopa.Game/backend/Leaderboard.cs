namespace Korbex.Vantrel;

/// <summary>The rows of one top-score answer, in the order the backend sent them.</summary>
public sealed class Leaderboard
{
    public Score[] scores = Array.Empty<Score>();
}
