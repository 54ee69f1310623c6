using System.Globalization;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;

namespace Korbex.Vantrel;

/// <summary>One row of the list panel: a player name and a score.</summary>
public sealed class LeaderboardEntry : Component
{
    /// <summary>
    /// Longest name a row shows, as long as the names the services take; a longer one (the list comes from a server)
    /// shows its start and "...". Drawn whole, shrunk to the row, a name of many thousand characters costs the window
    /// seconds a frame.
    /// </summary>
    public const int MaxShownName = 40;

    public UiText pname = null!;

    public UiText pscore = null!;

    /// <summary>Shows the name, cut to <see cref="MaxShownName"/>, and the score in decimal (a whole number without a fraction).</summary>
    public void init(string pname, double pscore)
    {
        this.pname.Text = Shown(pname);
        this.pscore.Text = pscore.ToString(CultureInfo.InvariantCulture);
    }

    private static string Shown(string name)
    {
        if (name.Length <= MaxShownName)
        {
            return name;
        }
        // A cut between the halves of a surrogate pair would leave half a character.
        var cut = char.IsHighSurrogate(name[MaxShownName - 1]) ? MaxShownName - 1 : MaxShownName;
        return string.Concat(name.AsSpan(0, cut), "...");
    }
}
