using System.Globalization;
using Gloopa.Engine.Platform;
using Gloopa.Engine.Platform.Android;

namespace Korbex.Vantrel;

/// <summary>The device values of the client: user agent, version name, build information and cache-buster.</summary>
public sealed partial class API_Manager
{
    /// <summary>The URL-escaped user agent, built at its first read and then kept for the process.</summary>
    public static string USER_AGENT
    {
        get
        {
            if (string.IsNullOrEmpty(user_agent))
            {
                var plain = "Gloopa/" + GetVersionName() + " (Linux; Android " + RELEASE + ") ExoPlayerLib/F2.11";
                user_agent = UrlEscaper.Escape(plain);
                Engine.Log.Info("user agent: " + user_agent);
                var ua = user_agent;
                if (ua.Contains('(', StringComparison.Ordinal))
                {
                    Engine.Log.Info("user agent: contains (");
                    ua = ua.Replace("(", "%28", StringComparison.Ordinal);
                }
                if (ua.Contains(')', StringComparison.Ordinal))
                {
                    Engine.Log.Info("user agent: contains )");
                    ua = ua.Replace(")", "%29", StringComparison.Ordinal);
                }
                user_agent = ua;
            }
            return user_agent;
        }
    }

    /// <summary>The package's version name, read through the running activity and the package manager.</summary>
    public static string GetVersionName()
    {
        var activity = Engine.Android.FindClass(AndroidBridge.PlayerClass).GetStaticObject("currentActivity")
            ?? throw new InvalidOperationException("there is no running activity");
        var packageManager = activity.CallObject("getPackageManager")
            ?? throw new InvalidOperationException("the activity has no package manager");
        var packageName = activity.CallString("getPackageName");
        var info = packageManager.CallObject("getPackageInfo", packageName, 0)
            ?? throw new InvalidOperationException("no package information for " + packageName);
        return info.GetFieldString("versionName");
    }

    /// <summary>
    /// A fresh cache-buster: the clamped millisecond time term plus one draw from each of two generators
    /// seeded once per process, summed with wrap-around, in decimal.
    /// </summary>
    public static string GetRandomCB()
    {
        var millis = Math.Floor((DateTime.Now - new DateTime(1970, 1, 1)).TotalMilliseconds);
        ms = (int)Math.Clamp(millis, int.MinValue, int.MaxValue);
        rand1 ??= new Random(Guid.NewGuid().GetHashCode());
        rand2 ??= new Random(Guid.NewGuid().GetHashCode());
        var r1 = rand1.Next();
        var r2 = rand2.Next();
        var sum = unchecked(ms + r1 + r2);
        return sum.ToString(CultureInfo.InvariantCulture);
    }

    public static string BASE_OS => VersionInfo.GetStaticString("BASE_OS");

    public static string CODENAME => VersionInfo.GetStaticString("CODENAME");

    public static string INCREMENTAL => VersionInfo.GetStaticString("INCREMENTAL");

    public static int PREVIEW_SDK_INT => VersionInfo.GetStaticInt("PREVIEW_SDK_INT");

    public static string RELEASE => VersionInfo.GetStaticString("RELEASE");

    public static string SDK => VersionInfo.GetStaticString("SDK");

    public static int SDK_INT => VersionInfo.GetStaticInt("SDK_INT");

    public static string SECURITY_PATCH => VersionInfo.GetStaticString("SECURITY_PATCH");

    private static AndroidClass VersionInfo =>
        versionInfo ?? throw new InvalidOperationException("the build information is opened by the start-up sequence, which has not run");

    /// <summary>The time term of the last cache-buster.</summary>
    internal static int LastTimeTerm => ms;

    /// <summary>Replaces the two cache-buster generators by seeded ones, so a test can follow their draws.</summary>
    internal static void SeedCacheBuster(int seed1, int seed2)
    {
        rand1 = new Random(seed1);
        rand2 = new Random(seed2);
    }

    internal static (Random? First, Random? Second) CacheBusterGenerators => (rand1, rand2);
}
