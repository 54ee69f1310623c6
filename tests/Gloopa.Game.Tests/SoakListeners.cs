/*
 * Takes a snapshot of how many handlers hang on the game's static events, keyed like
 * "GameManager.OnGameStarted", which the soak driver compares after each run with its first
 * snapshot to catch handlers that a reloaded scene left behind.
 */
using System.Reflection;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>Counts the listeners of the process-wide event lists, read through reflection from the events' backing fields.</summary>
internal static class SoakListeners
{
    private static readonly (Type Owner, string Event)[] Events =
    {
        (typeof(GameManager), nameof(GameManager.OnGameStarted)),
        (typeof(GameManager), nameof(GameManager.OnGameEnded)),
        (typeof(InputTouch), nameof(InputTouch.OnTouchScreen)),
        (typeof(QX_AdPlay), nameof(QX_AdPlay.OnAdLoading)),
        (typeof(QX_AdPlay), nameof(QX_AdPlay.OnAdFailedToLoad)),
        (typeof(QX_AdPlay), nameof(QX_AdPlay.OnAdStart)),
        (typeof(QX_AdPlay), nameof(QX_AdPlay.OnAdComplete)),
        (typeof(QX_AdPlay), nameof(QX_AdPlay.OnAdSkip)),
    };

    public static Dictionary<string, int> Count()
    {
        var counts = new Dictionary<string, int>();
        foreach (var (owner, name) in Events)
        {
            counts[owner.Name + "." + name] = Listeners(owner, name);
        }
        counts["API_Manager.OnLeaderboardListUpdated"] = API_Manager.OnLeaderboardListUpdated.ListenerCount;
        return counts;
    }

    public static int Listeners(Type owner, string eventName)
    {
        // A field-like event keeps its handlers in a private static field of the same name; an
        // event without one throws here instead of passing as zero.
        var field = owner.GetField(eventName, BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new InvalidOperationException($"{owner.Name}.{eventName} has no backing field");
        // The field is null while nobody listens, which counts as 0; a handler subscribed twice
        // counts twice.
        return (field.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
    }
}
