using Korbex.Vantrel;

namespace Quillmarsh.Splotchwick;

public static partial class ScoreManager
{
    /// <summary>A new best score goes to the live leaderboard gate, when the scene has one.</summary>
    static partial void CheckLeaderboard()
    {
        if (CheckScoreEligibility.instance is { IsLive: true } gate)
        {
            gate.NowCheck();
        }
    }
}
