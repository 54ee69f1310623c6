using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.UI;
using Korbex.Vantrel;

namespace Gloopa.Game.Scene;

/// <summary>
/// The rank and the own-row mark of one leaderboard row: the row stack numbers the rows from 1, and a row
/// under the name this device last uploaded is highlighted.
/// </summary>
public sealed class LeaderboardRowMark : Component
{
    public static readonly Color OwnRowColor = new(1f, 0.55f, 0.25f, 0.28f);

    public UiText rank = null!;

    public UiImage highlight = null!;

    public LeaderboardEntry entry = null!;

    private int _shownRank;

    public bool IsOwn { get; private set; }

    /// <summary>Shows <paramref name="number"/> and marks the row when its name is <paramref name="ownName"/>.</summary>
    public void Apply(int number, string ownName)
    {
        if (number != _shownRank)
        {
            _shownRank = number;
            rank.Text = number + ".";
        }
        var own = ownName.Length > 0 && entry.pname.Text == ownName;
        if (own != IsOwn)
        {
            IsOwn = own;
            highlight.Color = own ? OwnRowColor : Color.Clear;
        }
    }
}
