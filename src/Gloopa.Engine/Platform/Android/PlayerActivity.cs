namespace Gloopa.Engine.Platform.Android;

/// <summary>
/// The running activity of the engine's player class, and its application context: the package manager,
/// the package name and the system services.
/// </summary>
internal sealed class PlayerActivity : AndroidObject
{
    private readonly AndroidBridge _bridge;
    private readonly bool _isApplicationContext;

    public PlayerActivity(AndroidBridge bridge, bool isApplicationContext)
        : base(isApplicationContext ? "android.app.Application" : AndroidBridge.PlayerActivityClass)
    {
        _bridge = bridge;
        _isApplicationContext = isApplicationContext;
    }

    public override AndroidObject? CallObject(string method) => method switch
    {
        "getPackageManager" => _bridge.PackageManager,
        "getApplicationContext" => _isApplicationContext ? this : _bridge.ApplicationContext,
        _ => throw NoMethod(method, "()"),
    };

    public override AndroidObject? CallObject(string method, string arg)
    {
        if (method != "getSystemService")
        {
            throw NoMethod(method, "(String)");
        }
        // Android answers null for a service it does not have.
        return arg == AndroidBridge.AudioServiceName ? _bridge.AudioManager : null;
    }

    public override string CallString(string method) => method switch
    {
        "getPackageName" => _bridge.PackageName,
        _ => throw NoMethod(method, "()"),
    };
}
