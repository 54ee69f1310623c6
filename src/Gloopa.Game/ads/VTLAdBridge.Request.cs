using System.Collections;
using System.Globalization;
using Gloopa.Engine.Routines;
using Gloopa.Engine.Web;

namespace Korbex.Vantrel;

/// <summary>
/// The tag request, and the real-time bound on a reward request: the backend's tag list and the tag's answer
/// must both arrive within <see cref="AdTimeouts.RewardRequestSeconds"/> of the request, or it ends as a
/// failure with the message panel, so the revive offer never waits on an answer that does not come. Answers
/// that arrive after the request has ended are dropped.
/// </summary>
public partial class VTLAdBridge
{
    private const string VastEnd = "</VAST>";

    private TimedRoutine? rewardWatch;

    private TimedRoutine? rewardTagRoutine;

    private WebRequest? rewardTagRequest;

    // A reward request's tag list has been asked for and not answered yet.
    private bool awaitingRewardTags;

    // The pending reward request's VAST document went to the ad player, which is now loading or playing it.
    private bool rewardAdHandedOver;

    /// <summary>
    /// Ends the pending reward request, if any, because its run is over: the offer was declined or a new scene
    /// was loaded. Its tag request is dropped, an ad it handed over is abandoned, and whatever answer still
    /// comes for it starts nothing, revives nobody and shows no message.
    /// </summary>
    public void EndRewardRequest(string why)
    {
        if (!loadingrewardad)
        {
            return;
        }
        Runtime.Log.Info("nimbo message: reward ad request ended: " + why + "; its late answers are dropped");
        loadingrewardad = false;
        var handedOver = rewardAdHandedOver;
        rewardAdHandedOver = false;
        EndRewardWaits();
        if (handedOver)
        {
            QX_AdPlay.instance?.AbandonAd();
        }
    }

    private void OnSceneLoaded(Gloopa.Engine.Scenes.Scene scene)
    {
        EndRewardRequest("a new scene was loaded");
        // A message left up from the last run would offer that run's retry and give-up in this one.
        if (displaymessage is not null && displaymessage.ActiveSelf)
        {
            displaymessage.SetActive(false);
        }
    }

    /// <summary>Timed routine: fetches the tag URL and hands a VAST answer to the ad player.</summary>
    public IEnumerator GetRequest(string uri) => GetRequest(uri, forReward: false);

    private IEnumerator GetRequest(string uri, bool forReward)
    {
        using var request = WebRequest.Get(uri);
        if (forReward)
        {
            rewardTagRequest = request;
        }
        yield return request.Send();
        if (forReward)
        {
            rewardTagRequest = null;
            rewardTagRoutine = null;
        }
        if (request.IsNetworkError || request.IsHttpError)
        {
            Runtime.Log.Error(string.Format(CultureInfo.InvariantCulture, "Error: {0}", request.Error));
        }
        else
        {
            var body = request.Text;
            // Quoted as the scan quotes the document: a huge answer must not flood the log.
            Runtime.Log.Info("tag response: " + QX_AdPlay.Quote(body, 0, body.Length));
            if (IsVastAnswer(body))
            {
                if (forReward)
                {
                    // From here on the ad player bounds its own waits.
                    EndRewardWaits();
                    rewardAdHandedOver = true;
                }
                QX_AdPlay.instance!.PlayAdFromVASTTagXML(body);
                yield break;
            }
        }
        if (loadingrewardad)
        {
            displaymessage.SetActive(true);
        }
        loadingrewardad = false;
        EndRewardWaits();
    }

    /// <summary>
    /// A body holding "&lt;/VAST&gt;", except the empty document whose first "&lt;/VAST&gt;" starts exactly four
    /// characters after its first "&gt;".
    /// </summary>
    internal static bool IsVastAnswer(string body)
    {
        var end = body.IndexOf(VastEnd, StringComparison.Ordinal);
        if (end < 0)
        {
            return false;
        }
        return end != body.IndexOf('>') + 4;
    }

    private void BeginRewardWatch()
    {
        EndRewardWaits();
        awaitingRewardTags = true;
        rewardWatch = StartRoutine(WatchRewardRequest());
    }

    /// <summary>
    /// Stops what a reward request waits on, because it is over or handed its ad over: the time bound, the tag list
    /// and the tag request. However the request ended (also by another ad's end, which the bridge lets decide it),
    /// an answer still on its way then starts nothing.
    /// </summary>
    private void EndRewardWaits()
    {
        awaitingRewardTags = false;
        if (rewardWatch is not null)
        {
            StopRoutine(rewardWatch);
            rewardWatch = null;
        }
        if (rewardTagRoutine is not null)
        {
            StopRoutine(rewardTagRoutine);
            rewardTagRoutine = null;
        }
        rewardTagRequest?.Dispose();
        rewardTagRequest = null;
    }

    /// <summary>Whether a reward tag answer belongs to the pending request; a late one is logged and dropped.</summary>
    private bool TakeRewardTagAnswer()
    {
        if (!awaitingRewardTags)
        {
            Runtime.Log.Info("nimbo message: reward tag list arrived after its request ended; ignored");
            return false;
        }
        awaitingRewardTags = false;
        return true;
    }

    private void EndRewardRequestWithMessage()
    {
        displaymessage.SetActive(true);
        loadingrewardad = false;
        EndRewardWaits();
    }

    private IEnumerator WatchRewardRequest()
    {
        yield return new WaitRealSeconds(AdTimeouts.RewardRequestSeconds);
        rewardWatch = null;
        var stage = awaitingRewardTags ? "tag list" : "tag response";
        Runtime.Log.Error(string.Format(CultureInfo.InvariantCulture,
            "nimbo message: reward ad request got no {0} within {1} s; request ended", stage, AdTimeouts.RewardRequestSeconds));
        Runtime.Time.Scale = 1f;
        EndRewardRequestWithMessage();
    }
}
