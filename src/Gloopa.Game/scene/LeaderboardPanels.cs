using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.UI;
using Korbex.Vantrel;

namespace Gloopa.Game.Scene;

/// <summary>
/// The leaderboard gate with its two panels on a canvas of their own above the game: the name-entry panel
/// (opened by the gate after a new best that beats the online list) and the list panel (opened by the
/// leaderboard button). The whole tree survives scene loads with the gate; the trees later builds make are
/// thrown away with their gates.
/// </summary>
public static class LeaderboardPanels
{
    /// <summary>Draw order of the leaderboard canvas: above the game's canvas and the revive panel.</summary>
    public const int CanvasOrder = 300;

    /// <summary>Longest name the field takes; the backend list shows names of this size in one row.</summary>
    public const int NameLimit = 16;

    /// <summary>Height of one row: the backend's twenty rows (<see cref="PanelLeaderboard.MaxRows"/>) fit the frame.</summary>
    public const float RowHeight = 30f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Color FieldColor = new(0.22f, 0.24f, 0.36f, 1f);
    private static readonly Color ListColor = new(0.08f, 0.09f, 0.16f, 1f);

    public static void Install(SceneBuilderContext context) => Build();

    /// <summary>Builds the gate's tree and returns the gate (its hooks run when the scene wakes).</summary>
    public static CheckScoreEligibility Build()
    {
        var root = SceneUi.Canvas("CheckScoreEligibility", CanvasOrder);
        var gate = root.AddComponent<CheckScoreEligibility>();
        gate.PanelLeaderboard = BuildListPanel(root);
        var (enterName, input) = BuildNameEntry(root, gate);
        gate.EnterName = enterName;
        gate.nameinput = input;
        return gate;
    }

    private static SceneObject BuildListPanel(SceneObject root)
    {
        var panel = SceneUi.Group(root, "PanelLeaderboard");
        SceneUi.Backdrop(panel, SceneUi.DimColor);
        // The frame holds the title, the twenty rows and CLOSE, with a margin under the button.
        var frame = SceneUi.Rect(panel, "LeaderboardFrame", Centre, new Vector2(0, -10), new Vector2(480, 840));
        frame.AddComponent(new UiImage { Color = ListColor, CornerRadius = 24f, BlocksTouches = true });
        SceneUi.Text(panel, "LeaderboardTitle", "TOP SCORES", Centre, new Vector2(0, 355), 52, SceneUi.TextColor);
        var container = SceneUi.Rect(panel, "LeaderboardContainer", Centre, new Vector2(0, 300), new Vector2(440, 0));
        container.GetComponent<UiRect>()!.Pivot = Top;
        var empty = SceneUi.Text(panel, "LeaderboardEmpty", "no scores yet", Centre, new Vector2(0, 150), 28, SceneUi.SoftTextColor);
        var stack = container.AddComponent(new LeaderboardRowStack { RowHeight = RowHeight });
        stack.EmptyLabel = empty.SceneObject;
        panel.AddComponent<UiPanel>().CancelButton = SceneUi.Button(panel, "ButtonLeaderboardClose", "CLOSE", Centre, new Vector2(0, -380), new Vector2(260, 76),
            SceneUi.QuietButtonColor, () => panel.SetActive(false), 30);
        var list = panel.AddComponent<PanelLeaderboard>();
        list.leaderboard_entry = BuildRowTemplate();
        list.leaderboard_container = container;
        panel.SetActive(false);
        return panel;
    }

    private static LeaderboardEntry BuildRowTemplate()
    {
        var row = SceneObject.CreateTemplate("LeaderboardEntry");
        row.AddComponent(new UiRect { Anchor = Top, Pivot = Top, Size = new Vector2(440, RowHeight) });
        var highlight = row.AddComponent(new UiImage { Color = Color.Clear, CornerRadius = 8f, BlocksTouches = false });
        var rank = SceneUi.Rect(row, "PlayerRank", new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(48, RowHeight))
            .AddComponent(new UiText { FontSize = 22, Color = SceneUi.SoftTextColor, Align = TextAlign.Right });
        var name = SceneUi.Rect(row, "PlayerName", new Vector2(0f, 0.5f), new Vector2(190, 0), new Vector2(260, RowHeight))
            .AddComponent(new UiText { FontSize = 24, Color = SceneUi.TextColor, Align = TextAlign.Left });
        var score = SceneUi.Rect(row, "PlayerScore", new Vector2(1f, 0.5f), new Vector2(-60, 0), new Vector2(110, RowHeight))
            .AddComponent(new UiText { FontSize = 24, Color = SceneUi.ButtonColor, Align = TextAlign.Right });
        var entry = row.AddComponent<LeaderboardEntry>();
        entry.pname = name;
        entry.pscore = score;
        var mark = row.AddComponent<LeaderboardRowMark>();
        mark.rank = rank;
        mark.highlight = highlight;
        mark.entry = entry;
        return entry;
    }

    private static (SceneObject Panel, UiInputField Input) BuildNameEntry(SceneObject root, CheckScoreEligibility gate)
    {
        var panel = SceneUi.Group(root, "EnterName");
        SceneUi.Backdrop(panel, SceneUi.DimColor);
        SceneUi.Rect(panel, "EnterNameFrame", Centre, new Vector2(0, 40), new Vector2(480, 540))
            .AddComponent(new UiImage { Color = ListColor, CornerRadius = 24f, BlocksTouches = true });
        SceneUi.Text(panel, "EnterNameTitle", "NEW BEST!", Centre, new Vector2(0, 262), 64, SceneUi.TextColor);
        var score = SceneUi.Text(panel, "EnterNameScore", string.Empty, Centre, new Vector2(0, 200), 40, SceneUi.ButtonColor);
        var hint = SceneUi.Text(panel, "EnterNameHint", NameEntry.Hint, Centre, new Vector2(0, 145), 24, SceneUi.SoftTextColor);
        var field = SceneUi.Rect(panel, "NameInput", Centre, new Vector2(0, 70), new Vector2(400, 80));
        field.AddComponent(new UiImage { Color = FieldColor, CornerRadius = 16f });
        var input = field.AddComponent(new UiInputField { CharacterLimit = NameLimit, Placeholder = "your name" });
        var marker = panel.AddComponent<UiPanel>();
        var entry = panel.AddComponent<NameEntry>();
        entry.Score = score;
        entry.HintText = hint;
        entry.Field = input;
        entry.Gate = gate;
        input.Submitted += _ => entry.Submit();
        marker.DefaultButton = SceneUi.Button(panel, "ButtonSubmitName", "SUBMIT", Centre, new Vector2(0, -60), new Vector2(280, 80),
            SceneUi.ButtonColor, entry.Submit, 32);
        marker.CancelButton = SceneUi.Button(panel, "ButtonSkipName", "NOT NOW", Centre, new Vector2(0, -170), new Vector2(240, 70),
            SceneUi.QuietButtonColor, () => panel.SetActive(false), 26);
        panel.SetActive(false);
        return (panel, input);
    }
}
