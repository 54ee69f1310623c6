using Gloopa.Engine;
using Gloopa.Engine.Core;
using Gloopa.Engine.Platform.Android;
using Gloopa.Engine.Web;
using Gloopa.Game;

namespace Korbex.Vantrel;

/// <summary>
/// The one client of the maker's services: the device identity values the ad bridge fills into tag URLs,
/// the global game data with the ad tag lists, and the leaderboard. A long-lived single instance; the
/// first one created runs the start-up sequence, later ones destroy their own scene object.
/// All state is process-wide and nothing of it is stored on the device.
/// </summary>
public sealed partial class API_Manager : Component
{
    public static API_Manager? instance;

    private static string user_ip = string.Empty;

    private static string advertising_id = string.Empty;

    private static string user_agent = string.Empty;

    public static string GAME_ID = "23";

    private static bool flagAdVolume;

    private static AndroidClass? versionInfo;

    private static Random? rand1;

    private static Random? rand2;

    private static int ms;

    public static MyEvent OnLeaderboardListUpdated = new();

    private const string FormContentType = "application/x-www-form-urlencoded";

    public static string USER_IP
    {
        get => user_ip;
        set => user_ip = value;
    }

    public static string ADVERTISING_ID
    {
        get => advertising_id;
        set => advertising_id = value;
    }

    /// <summary>True when the last successfully read global data asked the ad player for the volume check.</summary>
    public static bool FLAG_AD_VOLUME
    {
        get => flagAdVolume;
        set => flagAdVolume = value;
    }

    private static GameRuntime Engine => GameRuntime.Current;

    protected override void OnCreated()
    {
        if (ClaimSingleInstance(ref instance))
        {
            InitialLoad();
        }
    }

    /// <summary>The start-up sequence: the requests go out in this order, their answers come in any order.</summary>
    public void InitialLoad()
    {
        versionInfo = Engine.Android.FindClass(AndroidBridge.BuildVersionClass);
        LoadAndSaveIP();
        LoadGlobalGameData(null);
        LoadTopScoreList(null);
        LoadAndSaveAdvertisingID();
    }

    /// <summary>Asks the identity service for the device's public address.</summary>
    public void LoadAndSaveIP()
    {
        var request = new HttpRequestInfo
        {
            Url = GameConfig.Current.IdentityBaseUrl + "/ipAddress",
            Method = "GET",
            EnableDebug = true,
        };
        SendForAddress(request, 2);
    }

    /// <summary>Asks the platform for the advertising identifier; its answer uploads it.</summary>
    public void LoadAndSaveAdvertisingID()
    {
        Engine.Android.RequestAdvertisingIdentifier((advertisingId, trackingEnabled, error) =>
        {
            Engine.Log.Info("advertisingId " + advertisingId + " " + (trackingEnabled ? "True" : "False") + " " + error);
            ADVERTISING_ID = advertisingId;
            UploadAdvID();
        });
    }

    /// <summary>Reports the advertising identifier to the identity service, which answers with the address.</summary>
    public void UploadAdvID()
    {
        var request = new HttpRequestInfo
        {
            Url = GameConfig.Current.IdentityBaseUrl + "/store-device-id",
            Method = "POST",
            ContentType = FormContentType,
            FormFields = new List<KeyValuePair<string, string>>
            {
                new("radio_id", "9999"),
                new("device_id", ADVERTISING_ID),
            },
            EnableDebug = true,
        };
        SendForAddress(request, 1);
    }

    /// <summary>
    /// Sends an identity request whose answer carries the device's address: the answer is logged and its address cut
    /// (<see cref="TryCutAddress"/>) becomes <see cref="USER_IP"/>; a failed request changes nothing and logs nothing.
    /// </summary>
    private static void SendForAddress(HttpRequestInfo request, int dropAtEnd)
    {
        Engine.Http.Send(request, body =>
        {
            Engine.Log.Info("ip: " + body);
            if (TryCutAddress(body, dropAtEnd, out var address))
            {
                USER_IP = address;
            }
        }, static (_, _) => { });
    }

    /// <summary>
    /// The address cut of the identity answers: the text between the first and second ":" (or to the end),
    /// less its first character and its last <paramref name="dropAtEnd"/> characters. A body without ":" or
    /// with too short a piece yields nothing.
    /// </summary>
    internal static bool TryCutAddress(string body, int dropAtEnd, out string address)
    {
        address = string.Empty;
        var pieces = body.Split(':');
        if (pieces.Length < 2)
        {
            return false;
        }
        var piece = pieces[1];
        var length = piece.Length - 1 - dropAtEnd;
        if (length < 0)
        {
            return false;
        }
        address = piece.Substring(1, length);
        return true;
    }

    /// <summary>Puts every static value back to its start, as in a fresh process. For tests only.</summary>
    internal static void ResetStatics()
    {
        instance = null;
        user_ip = string.Empty;
        advertising_id = string.Empty;
        user_agent = string.Empty;
        GAME_ID = "23";
        flagAdVolume = false;
        versionInfo = null;
        rand1 = null;
        rand2 = null;
        ms = 0;
        OnLeaderboardListUpdated = new MyEvent();
    }
}
