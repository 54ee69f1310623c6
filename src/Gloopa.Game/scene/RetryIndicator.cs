using Gloopa.Engine.Core;
using Gloopa.Engine.UI;

namespace Gloopa.Game.Scene;

/// <summary>
/// The offline cover's retry control: pressing it asks the check to probe and shows "CHECKING..." on the
/// button, not pressable, until a probe has answered and at least a moment has passed, so a quick answer is
/// still seen.
/// </summary>
public sealed class RetryIndicator : Component
{
    public const string IdleLabel = "RETRY";
    public const string CheckingLabel = "CHECKING...";

    /// <summary>Real seconds the checking state shows at least.</summary>
    public const float ShortestShow = 0.8f;

    public DeviceOffline? Check;

    public UiButton? Button;

    public UiText? Label;

    private bool _checking;
    private int _answersBefore;
    private double _since;

    public bool IsChecking => _checking;

    /// <summary>Bound to the retry button.</summary>
    public void Retry()
    {
        if (Check is null || _checking)
        {
            return;
        }
        _checking = true;
        _answersBefore = Check.ProbesAnswered;
        _since = Runtime.Clock.NowSeconds;
        Show();
        Runtime.Log.Info("offline: retry pressed, checking the connection");
        Check.CheckConnection();
    }

    protected override void OnDisabled()
    {
        _checking = false;
        Show();
    }

    protected override void OnFrame()
    {
        if (!_checking || Check is null)
        {
            return;
        }
        if (Check.ProbesAnswered > _answersBefore && Runtime.Clock.NowSeconds - _since >= ShortestShow)
        {
            _checking = false;
            Show();
        }
    }

    private void Show()
    {
        if (Label is not null)
        {
            Label.Text = _checking ? CheckingLabel : IdleLabel;
        }
        if (Button is not null)
        {
            Button.Interactable = !_checking;
        }
    }
}
