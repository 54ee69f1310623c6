using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>
/// The pause: holds the whole game (time, routines, music, a playing ad) and shows the pause panel with
/// RESUME, RESTART and QUIT; resuming gives back the time scale that was in force. Quitting in the middle of
/// a run stores the run's score first, so a new best is not lost.
/// </summary>
public sealed class PauseMenu : Component
{
    private static PauseMenu? current;
    private bool _running;
    private UiInputField? _typingTaken;

    /// <summary>The panel shown while paused.</summary>
    public SceneObject Panel = null!;

    /// <summary>The scene's game manager, asked for the run's points when the player quits mid-run.</summary>
    public GameManager? Game;

    /// <summary>The pause menu of the scene that runs now; null before the scene is built.</summary>
    public static PauseMenu? Current => current is { IsLive: true } ? current : null;

    public bool IsPaused => Runtime.IsPaused;

    protected override void OnCreated()
    {
        current = this;
        // A scene built while the game is paused shows the panel at once, so the pause can be ended.
        Panel.SetActive(Runtime.IsPaused);
    }

    protected override void OnEnabled()
    {
        GameManager.OnGameStarted += RunStarted;
        GameManager.OnGameEnded += RunEnded;
    }

    protected override void OnDisabled()
    {
        GameManager.OnGameStarted -= RunStarted;
        GameManager.OnGameEnded -= RunEnded;
    }

    public void Pause(string why)
    {
        if (Runtime.IsPaused)
        {
            return;
        }
        Runtime.Pause();
        // Typing must not reach a name field hidden under the pause panel; it goes back there on resuming.
        _typingTaken = Runtime.Ui.FocusedField;
        if (_typingTaken is not null)
        {
            _typingTaken.IsFocused = false;
        }
        Panel.SetActive(true);
        Runtime.Log.Info("pause: paused (" + why + ")");
    }

    public void Resume()
    {
        if (!Runtime.IsPaused)
        {
            return;
        }
        Panel.SetActive(false);
        Runtime.Resume();
        var field = _typingTaken;
        _typingTaken = null;
        if (field is { IsActiveAndEnabled: true } && Runtime.Ui.FocusedField is null)
        {
            field.IsFocused = true;
        }
        Runtime.Log.Info("pause: resumed");
    }

    /// <summary>P pauses and resumes.</summary>
    public void Toggle(string why)
    {
        if (Runtime.IsPaused)
        {
            Resume();
        }
        else
        {
            Pause(why);
        }
    }

    /// <summary>Ends the pause and reloads the scene: a fresh run waits.</summary>
    public void Restart()
    {
        Runtime.Log.Info("pause: restart, the scene reloads");
        Resume();
        Utils.ReloadScene();
    }

    /// <summary>Quits the game; a run that is still going stores its score first.</summary>
    public void Quit()
    {
        SaveRunningScore();
        Runtime.App.Quit();
    }

    /// <summary>Stores the score of a run that has not ended (the window is closing or the player quits).</summary>
    public void SaveRunningScore()
    {
        if (!_running || Game is not { IsLive: true } game)
        {
            return;
        }
        _running = false;
        Runtime.Log.Info("pause: the run is left with " + game.GetPoint() + " points; its score is stored");
        ScoreManager.SaveScore(game.GetPoint());
    }

    private void RunStarted() => _running = true;

    private void RunEnded() => _running = false;
}
