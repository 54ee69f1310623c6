namespace Gloopa.Engine.Platform.Android;

/// <summary>What the package manager reports about a package; the game reads only its version name.</summary>
internal sealed class PackageInfoObject : AndroidObject
{
    private readonly string _versionName;

    public PackageInfoObject(string versionName)
        : base("android.content.pm.PackageInfo")
    {
        _versionName = versionName;
    }

    public override string GetFieldString(string field) => field switch
    {
        "versionName" => _versionName,
        _ => base.GetFieldString(field),
    };
}
