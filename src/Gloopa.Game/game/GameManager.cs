using System.Collections;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.Routines;
using Gloopa.Engine.UI;

namespace Quillmarsh.Splotchwick;

public delegate void GameStart();

public delegate void GameEnd();

/// <summary>
/// The spine of a run: sets the game scene up, starts a run from the start button, counts points, and
/// ends the run by storing the score and reloading the scene. Every restart is a full scene reload, so
/// only the static events and the settings store outlive a run. The pools and the spawner are in the
/// second file of this class.
/// </summary>
public partial class GameManager : MonoBehaviorHelper
{
    public const float PhysicsStep = 1f / 60f;
    public const float LargestFrameStep = 1f / 12f;
    public const int TargetFrameRate = 60;
    public const int PoolSize = 20;
    public const float StartButtonRearmSeconds = 2f;
    public const float RestartDelaySeconds = 1f;

    public UiText pointText = null!;
    public UiText bestScoreText = null!;
    public UiButton buttonStart = null!;
    private int point;
    private int countSpawn;
    private Action? _onStart;

    public Transform obstacleRectanglePrefab = null!;
    public Transform obstacleCarrePrefab = null!;
    public List<Transform> obstacleRectanglePrefabList = new();
    public List<Transform> obstacleCarrePrefabList = new();
    public ParticleEffect particleExplosionStart = null!;
    public ParticleEffect particleExplosionWallLeftPrefab = null!;
    public ParticleEffect particleExplosionWallRightPrefab = null!;

    /// <summary>A run has started. The list lives for the whole process, across scene reloads.</summary>
    public static event GameStart? OnGameStarted;

    /// <summary>The run has ended for good, after any revive offer.</summary>
    public static event GameEnd? OnGameEnded;

    protected override void OnCreated()
    {
        pointText.SceneObject.SetActive(false);
        bestScoreText.Text = "best: " + ScoreManager.GetBestScore();
        pointText.Text = "0";
        ActivateButtonStart();
        CreateListRectangle(PoolSize);
        CreateListCarre(PoolSize);
        PrepareSplashes();
        NumberTexts.Warm();
        Runtime.Time.FixedStep = PhysicsStep;
        Runtime.Time.MaxStep = LargestFrameStep;
    }

    protected override void OnFirstFrame()
    {
        Runtime.Time.TargetFrameRate = TargetFrameRate;
        // The pools were filled at creation; collecting now keeps a collection out of the first run.
        Runtime.CollectMemory();
    }

    /// <summary>Makes <see cref="OnStart"/> the start button's only click listener.</summary>
    public void ActivateButtonStart()
    {
        buttonStart.OnClick.RemoveAllListeners();
        // One delegate for every re-arm: the re-arm comes mid-run, where nothing should allocate.
        buttonStart.OnClick.AddListener(_onStart ??= OnStart);
    }

    public void OnStart()
    {
        // Disarmed until the re-arm below, so a double tap does not start two runs.
        buttonStart.OnClick.RemoveAllListeners();
        OnGameStarted?.Invoke();
        point = 0;
        countSpawn = 0;
        var sound = soundManager;
        if (sound is not null)
        {
            sound.PlayMusic(sound.musicGame);
        }
        pointText.SceneObject.SetActive(true);
        StartRoutine(Spawner());
        SpawnParticleStart();
        CallAfter(StartButtonRearmSeconds, ActivateButtonStart);
    }

    public void Add1Point()
    {
        point++;
        pointText.Text = NumberTexts.Of(point);
        // The stored best is not changed here; the text shows the run's score once it passes the best.
        bestScoreText.Text = NumberTexts.BestOf(Math.Max(ScoreManager.GetBestScore(), point));
    }

    public int GetPoint() => point;

    public void GameOver()
    {
        Runtime.Log.Info("GameOver");
        OnGameEnded?.Invoke();
        // Stored before the restart wait, so leaving during that second keeps the score.
        ScoreManager.SaveScore(point);
        StartRoutine(RestartScene());
    }

    private IEnumerator RestartScene()
    {
        yield return new WaitGameSeconds(RestartDelaySeconds);
        Runtime.Scenes.Load(Runtime.Scenes.ActiveName);
    }

    /// <summary>Counts a game over in the settings store and writes the store to disk; shows nothing.</summary>
    public void ShowAds()
    {
        var store = Runtime.Settings;
        store.SetInt(ScoreManager.GameOverCountKey, store.GetInt(ScoreManager.GameOverCountKey, 0) + 1);
        store.Save();
    }

    internal static void ClearListenersForTests()
    {
        OnGameStarted = null;
        OnGameEnded = null;
    }
}
