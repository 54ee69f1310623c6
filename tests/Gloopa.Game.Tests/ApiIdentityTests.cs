/*
 * Checks how the manager learns, keeps and sends what identifies the device. Both exchanges, the
 * address echo and the device-id upload, end in the static USER_IP, but they cut the answer
 * differently. InitializeAsync doesn't start a manager, so a test can first script answers and set
 * the device's properties. It then calls one exchange on a detached manager, or StartManager for
 * the whole start-up sequence. The results are static members of API_Manager, which is why tests
 * plant a marker such as "before" to tell a kept value from a written one.
 */
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>Device identity: the two identity exchanges, the advertising identifier, the user agent, the cache-buster and the build information.</summary>
public sealed class ApiIdentityTests : IAsyncLifetime
{
    private ApiScriptedServer _server = null!;
    private ApiTestContext _context = null!;

    public async Task InitializeAsync()
    {
        _server = await ApiScriptedServer.StartAsync();
        _context = new ApiTestContext(_server.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        _context.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// This exchange cuts two characters off the end, which suits a body that closes with a quote
    /// and a brace. An empty address is stored as such, while a body that can't be cut leaves the
    /// old value.
    /// </summary>
    [Theory]
    [InlineData("{\"ip\":\"198.51.100.20\"}", "198.51.100.20")]
    [InlineData("{\"ip\":\"203.0.113.7\"}", "203.0.113.7")]
    [InlineData("{\"ip\":\"2001:db8::1\"}", "20")]
    [InlineData("{\"ip\":\"\"}", "")]
    [InlineData("203.0.113.7", "before")]
    [InlineData("{\"ip\":\"}", "before")]
    [InlineData("", "before")]
    public void IpEchoStoresTheCutAddress(string body, string expected)
    {
        _server.Answer("/ipAddress", body);
        API_Manager.USER_IP = "before";

        ApiTestContext.Detached().LoadAndSaveIP();
        // The body is logged even if the cut fails, so this wait ends for the bad rows as well.
        _context.StepUntil(() => _context.Engine.LogLines("ip: ").Count == 1, "the ip answer");

        Assert.Equal(["ip: " + body], _context.Engine.LogLines("ip: "));
        Assert.Equal(expected, API_Manager.USER_IP);
        Assert.Equal("GET", Assert.Single(_server.RequestsTo("/ipAddress")).Method);
    }

    [Fact]
    public void RejectedIpEchoKeepsTheAddressAndLogsNothingOfItsOwn()
    {
        // The body could be cut without trouble, so the status alone explains why the address
        // stays as it was.
        _server.Answer("/ipAddress", "{\"ip\":\"198.51.100.20\"}", status: 503);
        API_Manager.USER_IP = "before";

        ApiTestContext.Detached().LoadAndSaveIP();
        _context.StepUntil(() => _context.Runtime.Http.InFlight == 0, "the ip request");

        Assert.Equal("before", API_Manager.USER_IP);
        Assert.Empty(_context.Engine.LogLines("ip: "));
    }

    /// <summary>
    /// The upload's answer loses one character at its end, not two, so the closing quote stays in
    /// the stored address. The IPv6 row gives 200 here and 20 in the echo.
    /// </summary>
    [Theory]
    [InlineData("{\"ip\":\"198.51.100.20\"}", "198.51.100.20\"")]
    [InlineData("{\"ip\":\"2001:db8::1\"}", "200")]
    [InlineData("no colon", "before")]
    public void DeviceIdUploadSendsTheFormAndCutsOneCharacterLess(string body, string expected)
    {
        _server.Answer("/store-device-id", body);
        API_Manager.USER_IP = "before";
        // UploadAdvID takes the identifier from this static field, so it is set by hand before the
        // call.
        API_Manager.ADVERTISING_ID = "6f1c2a9e-0d4b-4c1e-9a57-3b2d1e0f9c88";

        ApiTestContext.Detached().UploadAdvID();
        _context.StepUntil(() => _context.Engine.LogLines("ip: ").Count == 1, "the upload answer");

        var request = Assert.Single(_server.RequestsTo("/store-device-id"));
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/x-www-form-urlencoded", request.ContentType);
        // The comparison covers the order of the fields as well as their names and values.
        Assert.Equal([new("radio_id", "9999"), new("device_id", "6f1c2a9e-0d4b-4c1e-9a57-3b2d1e0f9c88")], request.Form);
        Assert.Equal(expected, API_Manager.USER_IP);
    }

    [Fact]
    public void ServiceRequestsCarryNoHeaderButContentType()
    {
        _server.Answer("/ipAddress", "{\"ip\":\"198.51.100.20\"}");
        _server.Answer("/store-device-id", "{\"ip\":\"198.51.100.20\"}");

        ApiTestContext.Detached().LoadAndSaveIP();
        ApiTestContext.Detached().UploadAdvID();
        _context.StepUntil(() => _context.Engine.LogLines("ip: ").Count == 2, "both answers");

        // Host and the body's length are what HTTP itself needs; nothing else may go along.
        Assert.Equal(["Host"], Assert.Single(_server.RequestsTo("/ipAddress")).Headers);
        // Sorting by ordinal value keeps the order in which the headers arrive from deciding the
        // result.
        Assert.Equal(["Content-Length", "Content-Type", "Host"], Assert.Single(_server.RequestsTo("/store-device-id")).Headers.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// UploadAdvID itself doesn't check the identifier: the field goes out with an empty value
    /// instead of being left out. Holding back the upload when there is no identifier is up to the
    /// start-up, as tested further down.
    /// </summary>
    [Fact]
    public void AnEmptyAdvertisingIdIsUploadedUnchanged()
    {
        _server.Answer("/store-device-id", "{\"ip\":\"x\"}");

        ApiTestContext.Detached().UploadAdvID();
        _context.StepUntil(() => _server.RequestsTo("/store-device-id").Count == 1, "the upload");

        Assert.Equal([new("radio_id", "9999"), new("device_id", "")], _server.RequestsTo("/store-device-id")[0].Form);
    }

    [Fact]
    public void StartUpSendsItsRequestsInOrderAndUploadsTheAdvertisingId()
    {
        _server.Answer("/ipAddress", "{\"ip\":\"198.51.100.20\"}");
        _server.Answer("/store-device-id", "{\"ip\":\"198.51.100.20\"}");
        _server.Answer("/video_games/production/23", "{\"tags_regular\":[],\"tags_reward\":[],\"flag_ad_volume\":1}");
        _server.Answer("/video_games/topscore/23", "[]");

        var manager = _context.StartManager();
        var id = _context.Runtime.Android.AdvertisingId;
        // Both conditions are needed. The upload is sent after the first three requests, so
        // InFlight could reach 0 before the upload has begun.
        _context.StepUntil(() => _server.RequestsTo("/store-device-id").Count == 1 && _context.Runtime.Http.InFlight == 0, "the device id upload");

        Assert.Same(manager, API_Manager.instance);
        Assert.True(manager.SceneObject.SurvivesSceneLoads);
        // The blank at the end belongs to the expected line.
        Assert.Equal(["advertisingId " + id + " True "], _context.Engine.LogLines("advertisingId "));
        Assert.Equal(id, API_Manager.ADVERTISING_ID);
        Assert.Equal(id, _server.RequestsTo("/store-device-id")[0].Form[1].Value);
        // The order is read from the client's log because requests that are in flight together may
        // reach the server in another order. The third word of each line is the URL, whose path is
        // compared.
        Assert.Equal(["/ipAddress", "/video_games/production/23", "/video_games/topscore/23", "/store-device-id"],
            // The HTTP client's debug lines of the requests as they went out (answers and failures say " from " or " failed: ").
            _context.Engine.LogLines("http: ").Where(l => !l.Contains(" from ", StringComparison.Ordinal) && !l.Contains(" failed: ", StringComparison.Ordinal))
                .Select(l => new Uri(l.Split(' ')[2]).AbsolutePath));
    }

    [Fact]
    public void WithoutAnAdvertisingIdTheUploadIsNeverSent()
    {
        _server.Answer("/ipAddress", "{\"ip\":\"198.51.100.20\"}");
        // Must be set before StartManager, since the start-up asks for the identifier.
        _context.Runtime.Android.AdvertisingIdAvailable = false;

        _context.StartManager();
        _context.StepUntil(() => _context.Runtime.Http.InFlight == 0, "the start-up requests");
        // An absent request can't be waited for, so thirty more steps give a late upload time to
        // show itself.
        _context.Engine.Steps(30);

        Assert.Empty(_server.RequestsTo("/store-device-id"));
        Assert.Equal(string.Empty, API_Manager.ADVERTISING_ID);
        Assert.Equal("198.51.100.20", API_Manager.USER_IP);
    }

    [Fact]
    public void ASecondManagerInAReloadedSceneDestroysItselfAndSendsNothing()
    {
        _server.Answer("/ipAddress", "{\"ip\":\"198.51.100.20\"}");
        var first = _context.StartManager();
        // The first manager must be done with all four requests, or one of its own could be
        // counted against the second.
        _context.StepUntil(() => _context.Runtime.Http.InFlight == 0 && _server.RequestsTo("/store-device-id").Count == 1, "the start-up");

        var second = _context.StartManager();
        // The steps give the second manager time to run its start-up code and be destroyed before
        // the requests are counted.
        _context.Engine.Steps(3);
        _context.StepUntil(() => _context.Runtime.Http.InFlight == 0, "anything a second manager sent");

        Assert.Same(first, API_Manager.instance);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Single(_server.RequestsTo("/ipAddress"));
        Assert.Single(_server.RequestsTo("/video_games/production/23"));
        Assert.Single(_server.RequestsTo("/video_games/topscore/23"));
        Assert.Single(_server.RequestsTo("/store-device-id"));
    }

    [Fact]
    public void UserAgentIsEscapedOnceAndKept()
    {
        _context.StartManager();

        var ua = API_Manager.USER_AGENT;
        // The version changes after the first read. Getting the same string object back shows that
        // the user agent isn't built again.
        _context.Runtime.Android.VersionName = "9.9";

        Assert.Equal("Gloopa%2f1.4+%28Linux%3b+Android+11%29+ExoPlayerLib%2fF2.11", ua);
        Assert.Same(ua, API_Manager.USER_AGENT);
        // The log holds the form between two steps: the parentheses are still plain there and
        // become %28 and %29 afterwards. A second full escape would have turned %2f into %252f.
        Assert.Equal(["user agent: Gloopa%2f1.4+(Linux%3b+Android+11)+ExoPlayerLib%2fF2.11", "user agent: contains (", "user agent: contains )"],
            _context.Engine.LogLines("user agent: "));
    }

    /// <summary>
    /// Escapes use lower-case hex of the UTF-8 bytes: the Greek beta U+03B2 is CE B2 and becomes
    /// %ce%b2. A blank becomes a plus sign and &amp; becomes %26.
    /// </summary>
    [Theory]
    [InlineData("1.4-\u03b2", "13", "Gloopa%2f1.4-%ce%b2+%28Linux%3b+Android+13%29+ExoPlayerLib%2fF2.11")]
    [InlineData("2.0 beta&1", "8.1.0", "Gloopa%2f2.0+beta%261+%28Linux%3b+Android+8.1.0%29+ExoPlayerLib%2fF2.11")]
    public void UserAgentEscapesTheUtf8BytesOfVersionAndRelease(string version, string release, string expected)
    {
        _context.Runtime.Android.VersionName = version;
        _context.Runtime.Android.Build = _context.Runtime.Android.Build with { Release = release };
        _context.StartManager();

        Assert.Equal(expected, API_Manager.USER_AGENT);
    }

    [Fact]
    public void BuildInformationIsReadFromTheOpenedClassAtEveryCall()
    {
        // The build values can't be read until a manager has started, so this access has to come
        // before StartManager.
        Assert.Throws<InvalidOperationException>(() => API_Manager.RELEASE);
        _context.StartManager();

        Assert.Equal("11", API_Manager.RELEASE);
        Assert.Equal(30, API_Manager.SDK_INT);
        Assert.Equal("30", API_Manager.SDK);
        Assert.Equal("REL", API_Manager.CODENAME);
        Assert.Equal(0, API_Manager.PREVIEW_SDK_INT);
        Assert.Equal(_context.Runtime.Android.Build.Incremental, API_Manager.INCREMENTAL);
        Assert.Equal(_context.Runtime.Android.Build.BaseOs, API_Manager.BASE_OS);
        Assert.Equal(string.Empty, API_Manager.SECURITY_PATCH);

        // Unlike the user agent, these values aren't kept: the replaced record shows at the next
        // read.
        _context.Runtime.Android.Build = _context.Runtime.Android.Build with { Release = "12" };
        Assert.Equal("12", API_Manager.RELEASE);
    }

    [Fact]
    public void VersionNameComesFromThePackage()
    {
        _context.Runtime.Android.VersionName = "3.2.1";

        Assert.Equal("3.2.1", API_Manager.GetVersionName());
    }

    /// <summary>
    /// The result is the time term, here at its cap of int.MaxValue, plus one draw from each
    /// generator, with wrap-around. If both draws were 1, the sum would be -2147483647, so a
    /// negative text is a normal result.
    /// </summary>
    [Fact]
    public void CacheBusterAddsTheClampedTimeAndOneDrawOfEachGenerator()
    {
        API_Manager.SeedCacheBuster(11, 22);
        // Random gives the same sequence for the same seed, so these two replay the draws of the
        // manager's generators, one from each per call.
        var a = new Random(11);
        var b = new Random(22);

        var first = API_Manager.GetRandomCB();
        var second = API_Manager.GetRandomCB();

        Assert.Equal(int.MaxValue, API_Manager.LastTimeTerm);
        Assert.Equal(unchecked(int.MaxValue + a.Next() + b.Next()).ToString(), first);
        Assert.Equal(unchecked(int.MaxValue + a.Next() + b.Next()).ToString(), second);
    }

    [Fact]
    public void CacheBusterGeneratorsAreMadeOnceAndKept()
    {
        // Holds as long as nothing has drawn a cache-buster before this point, because the
        // generators are static and are made at the first call.
        Assert.Equal((null, null), API_Manager.CacheBusterGenerators);

        var first = API_Manager.GetRandomCB();
        var made = API_Manager.CacheBusterGenerators;
        var second = API_Manager.GetRandomCB();

        Assert.NotNull(made.First);
        Assert.NotSame(made.First, made.Second);
        Assert.Same(made.First, API_Manager.CacheBusterGenerators.First);
        Assert.Same(made.Second, API_Manager.CacheBusterGenerators.Second);
        Assert.True(int.TryParse(first, out _));
        Assert.True(int.TryParse(second, out _));
    }
}
