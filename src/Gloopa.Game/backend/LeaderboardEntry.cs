using System.Globalization;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;

namespace Korbex.Vantrel;

/// <summary>One row of the list panel: a player name and a score.</summary>
public sealed class LeaderboardEntry : Component
{
    public UiText pname = null!;

    public UiText pscore = null!;

    /// <summary>Shows the name and the score in decimal (a whole number without a fraction).</summary>
    public void init(string pname, double pscore)
    {
        this.pname.Text = pname;
        this.pscore.Text = pscore.ToString(CultureInfo.InvariantCulture);
    }
}
