using Gloopa.Engine.Core;
using Quillmarsh.Splotchwick;

namespace Korbex.Vantrel;

/// <summary>
/// The one entry point through which the game asks for an advertisement: it gets the tag list from the
/// backend client, picks a tag, fills its macros, fetches it and hands a VAST answer to the ad player, then
/// follows the player's events: the game is frozen while an ad plays, and a reward ad ends in a reward or in
/// the message panel. A long-lived single instance; a second one destroys its own scene object.
/// </summary>
public partial class VTLAdBridge : Component
{
    public static VTLAdBridge? instance;

    public SceneObject displaymessage = null!;

    public static RewardType rewardType = RewardType.RESPAWN;

    public static MyEvent OnGDDLoaded = new();

    public static MyEvent OnGDDLoadedReward = new();

    private bool loadingrewardad;

    /// <summary>True while a reward request is pending: from its acceptance until it ends.</summary>
    public bool IsLoadingRewardAd => loadingrewardad;

    protected override void OnCreated()
    {
        ClaimSingleInstance(ref instance, static stale => stale.RemoveAllListeners());
    }

    protected override void OnEnabled()
    {
        OnGDDLoaded.AddListener(LoadedGDD);
        OnGDDLoadedReward.AddListener(LoadedGDDReward);
        QX_AdPlay.OnAdFailedToLoad += OnAdFailedToLoad;
        QX_AdPlay.OnAdStart += OnAdStart;
        QX_AdPlay.OnAdComplete += OnAdComplete;
        Runtime.Scenes.Loaded += OnSceneLoaded;
    }

    protected override void OnDisabled()
    {
        // The object-event listeners stay registered; only the player's events are left.
        QX_AdPlay.OnAdFailedToLoad -= OnAdFailedToLoad;
        QX_AdPlay.OnAdStart -= OnAdStart;
        QX_AdPlay.OnAdComplete -= OnAdComplete;
        Runtime.Scenes.Loaded -= OnSceneLoaded;
    }

    private void RemoveAllListeners()
    {
        OnGDDLoaded.RemoveListener(LoadedGDD);
        OnGDDLoadedReward.RemoveListener(LoadedGDDReward);
        OnDisabled();
    }

    /// <summary>Asks for a reward ad of the given kind, unless one is pending already.</summary>
    public void LoadAdRewarded(RewardType _rewardType)
    {
        if (loadingrewardad)
        {
            return;
        }
        loadingrewardad = true;
        rewardType = _rewardType;
        BeginRewardWatch();
        API_Manager.instance!.LoadGlobalGameDataReward(OnGDDLoadedReward);
    }

    /// <summary>Asks for a regular ad. Unguarded: every call starts a request of its own.</summary>
    public void LoadAdNormal()
    {
        API_Manager.instance!.LoadGlobalGameData(OnGDDLoaded);
    }

    /// <summary>The message panel's choices: true asks again for the same kind, false gives the reward up.</summary>
    public void RetryLoadAdRewarded(bool _retry)
    {
        displaymessage.SetActive(false);
        if (_retry)
        {
            LoadAdRewarded(rewardType);
        }
        else if (rewardType == RewardType.RESPAWN)
        {
            PlayerManager.Instance!.RewardRespawnStatus(false);
        }
    }

    public void LoadedGDD(object? arg)
    {
        if (arg is null)
        {
            Runtime.Log.Error("arg is null");
            return;
        }
        OnGameFinished((RegualTagsCustom)arg);
    }

    public void LoadedGDDReward(object? arg)
    {
        if (!TakeRewardTagAnswer())
        {
            return;
        }
        if (arg is null)
        {
            Runtime.Log.Error("arg is null");
            EndRewardRequestWithMessage();
            return;
        }
        OnGameFinishedReward((RewardTagsCustom)arg);
    }

    /// <summary>Tag choice and macro filling for a regular ad, then the tag request.</summary>
    public void OnGameFinished(RegualTagsCustom rtc)
    {
        Runtime.Log.Info("nimbo message: loading ad activity");
        string uri;
        try
        {
            var tags = rtc.tags_regular;
            uri = FillMacros(tags[PickIndex(tags.Count)].tag);
        }
        catch (Exception e)
        {
            Runtime.Log.Error("trial error: " + e.Message + "; " + e.StackTrace);
            return;
        }
        StartRoutine(GetRequest(uri));
    }

    /// <summary>Tag choice and macro filling for a reward ad, then the tag request.</summary>
    public void OnGameFinishedReward(RewardTagsCustom rtc)
    {
        Runtime.Log.Info("nimbo message: loading ad activity reward");
        string uri;
        try
        {
            var tags = rtc.tags_reward;
            uri = FillMacros(tags[PickIndex(tags.Count)].tag);
        }
        catch (Exception e)
        {
            Runtime.Log.Error("nimbo trial error: " + e.Message + "; " + e.StackTrace);
            loadingrewardad = false;
            EndRewardWaits();
            return;
        }
        rewardTagRoutine = StartRoutine(GetRequest(uri, forReward: true));
    }

    /// <summary>The index of the tag to use: drawn when there is more than one, 0 for one; no tag is a failure.</summary>
    private int PickIndex(int count)
    {
        if (count == 0)
        {
            throw new InvalidOperationException("the tag list has no entries");
        }
        return count > 1 ? Runtime.Random.Range(0, count) : 0;
    }

    private string FillMacros(string url)
    {
        Runtime.Log.Info("ad tag: " + url);
        if (url.Contains("{UA}", StringComparison.Ordinal))
        {
            url = url.Replace("{UA}", API_Manager.USER_AGENT, StringComparison.Ordinal);
            Runtime.Log.Info("UA replaced wth: " + API_Manager.USER_AGENT);
        }
        if (url.Contains("{IP}", StringComparison.Ordinal))
        {
            url = url.Replace("{IP}", API_Manager.USER_IP, StringComparison.Ordinal);
            Runtime.Log.Info("IP replaced wth: " + API_Manager.USER_IP);
        }
        if (url.Contains("{CB}", StringComparison.Ordinal))
        {
            url = url.Replace("{CB}", API_Manager.GetRandomCB(), StringComparison.Ordinal);
        }
        if (url.Contains("{ADVERTISERID}", StringComparison.Ordinal))
        {
            url = url.Replace("{ADVERTISERID}", API_Manager.ADVERTISING_ID, StringComparison.Ordinal);
            Runtime.Log.Info("ADVERTISERID replaced wth: " + API_Manager.ADVERTISING_ID);
        }
        Runtime.Log.Info("ad tag: " + url);
        return url;
    }

    public void OnAdStart()
    {
        Runtime.Time.Scale = 0f;
    }

    public void OnAdFailedToLoad()
    {
        Runtime.Time.Scale = 1f;
        if (loadingrewardad)
        {
            displaymessage.SetActive(true);
        }
        loadingrewardad = false;
        rewardAdHandedOver = false;
        EndRewardWaits();
    }

    public void OnAdComplete()
    {
        try
        {
            if (loadingrewardad)
            {
                ReloadScene();
            }
        }
        finally
        {
            // Whatever the reward's receiver does, the game must not stay frozen after the ad.
            Runtime.Time.Scale = 1f;
        }
    }

    /// <summary>Delivers the reward of the pending request; no scene is reloaded.</summary>
    public void ReloadScene()
    {
        loadingrewardad = false;
        rewardAdHandedOver = false;
        EndRewardWaits();
        if (rewardType == RewardType.RESPAWN)
        {
            PlayerManager.Instance!.RewardRespawnStatus(true);
        }
    }

    /// <summary>Puts the process-wide state back to its start, as a fresh process has it (tests make several engines).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        rewardType = RewardType.RESPAWN;
        OnGDDLoaded = new MyEvent();
        OnGDDLoadedReward = new MyEvent();
    }

    public void PauseAudios()
    {
    }

    public void ContinueAudios()
    {
    }
}
