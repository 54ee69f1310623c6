/*
 * Answers getPackageInfo with a new PackageInfoObject carrying the bridge's version name, and
 * throws for another method or package.
 */
namespace Gloopa.Engine.Platform.Android;

/// <summary>The package manager: it knows one package, the game's own.</summary>
internal sealed class PackageManagerObject : AndroidObject
{
    private readonly AndroidBridge _bridge;

    public PackageManagerObject(AndroidBridge bridge)
        : base("android.content.pm.PackageManager")
    {
        _bridge = bridge;
    }

    public override AndroidObject? CallObject(string method, string arg, int number)
    {
        if (method != "getPackageInfo")
        {
            throw NoMethod(method, "(String, int)");
        }
        // Ordinal, case-sensitive match: a name differing only in case is not found.
        if (arg != _bridge.PackageName)
        {
            throw new AndroidException($"android.content.pm.PackageManager$NameNotFoundException: {arg}");
        }
        // The result is the same whatever number holds.
        return new PackageInfoObject(_bridge.VersionName);
    }
}
