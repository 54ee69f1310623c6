using Gloopa.Engine.Diagnostics;
using Gloopa.Engine.Platform.Android;
using Gloopa.Engine.Storage;

namespace Gloopa.Game.Tests;

public sealed class AndroidBridgeTests
{
    [Fact]
    public void BuildVersionFieldsComeFromTheDesktop()
    {
        using var t = new ApiTestRuntime();
        // The dollar sign is Java's way of naming a nested class, here VERSION inside Build.
        var version = t.Runtime.Android.FindClass("android.os.Build$VERSION");
        var os = Environment.OSVersion.Version;

        // Expected values are taken from the running system, so the test holds on any desktop. The
        // major version appears twice, as a number in SDK_INT and as text in SDK.
        Assert.Equal($"{os.Major}.{os.Minor}.{os.Build}", version.GetStaticString("RELEASE"));
        Assert.Equal(os.Major, version.GetStaticInt("SDK_INT"));
        Assert.Equal(os.Major.ToString(), version.GetStaticString("SDK"));
        Assert.Equal("REL", version.GetStaticString("CODENAME"));
        Assert.Equal(os.ToString(), version.GetStaticString("INCREMENTAL"));
        Assert.Equal(0, version.GetStaticInt("PREVIEW_SDK_INT"));
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, version.GetStaticString("BASE_OS"));
        Assert.Equal(string.Empty, version.GetStaticString("SECURITY_PATCH"));
    }

    [Fact]
    public void BuildFieldsAreReadAtEveryCall()
    {
        using var t = new ApiTestRuntime();
        var version = t.Runtime.Android.FindClass("android.os.Build$VERSION");

        // The class handle was fetched before this change, so the new values can only be seen if
        // the handle reads Build at each call and keeps no copy. SDK follows SdkInt: 30 reads as
        // "30".
        t.Runtime.Android.Build = t.Runtime.Android.Build with { Release = "11", SdkInt = 30 };

        Assert.Equal("11", version.GetStaticString("RELEASE"));
        Assert.Equal("30", version.GetStaticString("SDK"));
    }

    /// <summary>
    /// In order: a text read as a number, a number read as text, a field that does not exist, and a
    /// number read as an object.
    /// </summary>
    [Theory]
    [InlineData("android.os.Build$VERSION", "RELEASE", "int")]
    [InlineData("android.os.Build$VERSION", "SDK_INT", "string")]
    [InlineData("android.os.Build$VERSION", "NO_SUCH_FIELD", "string")]
    [InlineData("android.media.AudioManager", "STREAM_MUSIC", "object")]
    public void WrongOrUnknownFieldsThrowLikeTheRuntime(string className, string field, string readAs)
    {
        using var t = new ApiTestRuntime();
        var c = t.Runtime.Android.FindClass(className);

        // The read is only wrapped here and runs inside Assert.Throws. FindClass stays outside, so
        // an unknown class name could not pass for the expected field error.
        Action read = readAs switch
        {
            "int" => () => c.GetStaticInt(field),
            "string" => () => c.GetStaticString(field),
            _ => () => c.GetStaticObject(field),
        };

        Assert.Throws<AndroidException>(read);
    }

    [Fact]
    public void UnknownClassThrows()
    {
        using var t = new ApiTestRuntime();

        var e = Assert.Throws<AndroidException>(() => t.Runtime.Android.FindClass("android.os.Nothing"));

        Assert.Contains("android.os.Nothing", e.Message);
    }

    [Fact]
    public void VersionNameIsReachedThroughTheActivityAndPackageManager()
    {
        using var t = new ApiTestRuntime();
        t.Runtime.Android.VersionName = "2.7";

        // The version name takes four steps: player class, current activity, package manager, then
        // the package info for the activity's own package name.
        var activity = t.Runtime.Android.FindClass(AndroidBridge.PlayerClass).GetStaticObject("currentActivity")!;
        var packageManager = activity.CallObject("getPackageManager")!;
        var packageName = activity.CallString("getPackageName");
        var info = packageManager.CallObject("getPackageInfo", packageName, 0)!;

        Assert.Equal("2.7", info.GetFieldString("versionName"));
        // Only the game's own package is known, and a method or field that is not provided throws
        // as well; none of them gives null.
        Assert.Throws<AndroidException>(() => packageManager.CallObject("getPackageInfo", "com.other.app", 0));
        Assert.Throws<AndroidException>(() => activity.CallObject("getNothing"));
        Assert.Throws<AndroidException>(() => info.GetFieldString("versionCode"));
    }

    [Fact]
    public void AdvertisingIdentifierIsAnsweredOnTheNextFrameWithTrackingOn()
    {
        using var t = new ApiTestRuntime();
        var answers = new List<(string Id, bool Tracking, string Error)>();

        t.Runtime.Android.RequestAdvertisingIdentifier((id, tracking, error) => answers.Add((id, tracking, error)));
        // The callback must not run inside the request itself. Callers can rely on finishing their
        // own set-up before the answer comes.
        Assert.Empty(answers);
        t.Step();

        var answer = Assert.Single(answers);
        // Format "D" is 32 hexadecimal digits in hyphenated groups, without braces.
        Assert.True(Guid.TryParseExact(answer.Id, "D", out _));
        Assert.True(answer.Tracking);
        Assert.Equal(string.Empty, answer.Error);
    }

    [Fact]
    public void AdvertisingIdentifierIsMadeOnceAndSurvivesARestart()
    {
        // The folder is made here and not by the runtime, because it has to outlast the first one;
        // the finally block removes it even when an assertion fails.
        var folder = ApiTestRuntime.NewFolder();
        try
        {
            string first;
            using (var t = new ApiTestRuntime(dataFolder: folder))
            {
                first = t.Runtime.Android.AdvertisingId;
                Assert.Equal(first, t.Runtime.Android.AdvertisingId);
                Assert.Single(t.LogLines("android: advertising identifier created"));
            }
            // The first runtime is disposed by now, so the identifier can only come from the
            // folder.
            using (var t = new ApiTestRuntime(dataFolder: folder))
            {
                string? answered = null;
                t.Runtime.Android.RequestAdvertisingIdentifier((id, _, _) => answered = id);
                t.Step();

                Assert.Equal(first, answered);
                // The second runtime has a log of its own; no creation line in it means that the
                // stored identifier was taken over.
                Assert.Empty(t.LogLines("android: advertising identifier created"));
            }
        }
        finally
        {
            ApiTestRuntime.DeleteFolder(folder);
        }
    }

    [Theory]
    [InlineData("", "android: advertising identifier created")]
    [InlineData("not-an-id", "android: stored advertising identifier was not valid; a new one was created")]
    public void APreparedIdentifierIsOnDiskBeforeItIsAskedForAndItsLineComesWithTheFirstAsk(string stored, string line)
    {
        var folder = ApiTestRuntime.NewFolder();
        try
        {
            using var t = new ApiTestRuntime(dataFolder: folder);
            // The empty row stands for a first start: nothing is written, so the key is missing
            // altogether.
            if (stored.Length > 0)
            {
                t.Runtime.Settings.SetText(AndroidBridge.AdvertisingIdKey, stored);
            }

            // Prepared twice on purpose: the second call has to find the first one's identifier
            // and neither replace it nor add a second log line.
            t.Runtime.Android.PrepareAdvertisingId();
            t.Runtime.Android.PrepareAdvertisingId();

            // Saved for good already: a process killed now finds the same identifier at its next start.
            var onDisk = new SettingsStore(t.Runtime.Settings.FilePath, new EngineLog(console: false)).GetText(AndroidBridge.AdvertisingIdKey);
            Assert.True(Guid.TryParseExact(onDisk, "D", out _), onDisk);
            // Preparing stays silent; the line about it is held back until the identifier is first
            // asked for.
            Assert.Empty(t.LogLines(line));

            string? answered = null;
            t.Runtime.Android.RequestAdvertisingIdentifier((id, _, _) => answered = id);
            t.Step();
            Assert.Equal(onDisk, t.Runtime.Android.AdvertisingId);

            Assert.Equal(onDisk, answered);
            Assert.Single(t.LogLines(line));
            // The two log lines exclude each other: a first start must not report a damaged value,
            // nor a damaged value a plain creation.
            Assert.Empty(t.LogLines(stored.Length == 0 ? "android: stored advertising identifier" : "android: advertising identifier created"));
        }
        finally
        {
            ApiTestRuntime.DeleteFolder(folder);
        }
    }

    [Fact]
    public void PreparingKeepsAValidStoredIdentifierAndMakesNoneWithoutTheService()
    {
        using var t = new ApiTestRuntime();
        var kept = Guid.NewGuid().ToString("D");
        t.Runtime.Settings.SetText(AndroidBridge.AdvertisingIdKey, kept);
        t.Runtime.Android.PrepareAdvertisingId();
        Assert.Equal(kept, t.Runtime.Android.AdvertisingId);
        // A valid identifier is taken over without any log line, neither of creation nor of
        // replacement.
        Assert.Empty(t.LogLines("android: "));

        using var without = new ApiTestRuntime();
        without.Runtime.Android.AdvertisingIdAvailable = false;
        without.Runtime.Android.PrepareAdvertisingId();
        // With the service off, preparing makes no identifier and leaves no key behind.
        Assert.False(without.Runtime.Settings.HasKey(AndroidBridge.AdvertisingIdKey));
    }

    /// <summary>
    /// The second value has an opening brace but no closing one, so it fits no accepted form
    /// although it looks close to an identifier.
    /// </summary>
    [Theory]
    [InlineData("not-an-id")]
    [InlineData("{00000000-0000-0000-0000-000000000000")]
    public void ADamagedStoredIdentifierIsReplaced(string stored)
    {
        using var t = new ApiTestRuntime();
        t.Runtime.Settings.SetText(AndroidBridge.AdvertisingIdKey, stored);

        var id = t.Runtime.Android.AdvertisingId;

        Assert.NotEqual(stored, id);
        Assert.True(Guid.TryParseExact(id, "D", out _));
        // The replacement is stored under the same key, so the next start finds a valid
        // identifier.
        Assert.Equal(id, t.Runtime.Settings.GetText(AndroidBridge.AdvertisingIdKey));
        Assert.Single(t.LogLines("android: stored advertising identifier was not valid"));
    }

    [Fact]
    public void WithoutAnIdentifierServiceTheRequestIsNeverAnswered()
    {
        using var t = new ApiTestRuntime();
        t.Runtime.Android.AdvertisingIdAvailable = false;
        var answered = false;

        t.Runtime.Android.RequestAdvertisingIdentifier((_, _, _) => answered = true);
        // A normal answer takes one frame. After ten there is still none, not even one with an
        // error text, so code that waits for the identifier needs a way on without it.
        t.Steps(10);

        Assert.False(answered);
        Assert.False(t.Runtime.Settings.HasKey(AndroidBridge.AdvertisingIdKey));
    }

    [Fact]
    public void MusicStreamIsReachedThroughTheAudioService()
    {
        using var t = new ApiTestRuntime();
        var android = t.Runtime.Android;
        var activity = android.FindClass(AndroidBridge.PlayerClass).GetStaticObject("currentActivity")!;
        var context = activity.CallObject("getApplicationContext")!;
        var stream = android.FindClass("android.media.AudioManager").GetStaticInt("STREAM_MUSIC");
        var service = android.FindClass("android.content.Context").GetStaticString("AUDIO_SERVICE");
        var audio = context.CallObject("getSystemService", service)!;

        android.MusicVolume = 4;

        Assert.Equal(AndroidBridge.StreamMusic, stream);
        Assert.Equal(15, audio.CallInt("getStreamMaxVolume", stream));
        Assert.Equal(4, audio.CallInt("getStreamVolume", stream));
        // An unknown service gives null, while an unknown class, method or field throws; callers
        // have to test this result.
        Assert.Null(context.CallObject("getSystemService", "vibrator"));
        // Stream 0 is not the music stream, and the music stream is the one served here.
        Assert.Throws<AndroidException>(() => audio.CallInt("getStreamVolume", 0));
    }

    [Fact]
    public void ReadingTheMusicStreamAllocatesNothing()
    {
        using var t = new ApiTestRuntime();
        var audio = t.Runtime.Android.ApplicationAudioManager();
        var sum = 0;
        // Ten rounds up front take the one-time allocations of first calls, so that the measured
        // loop shows only what each read costs.
        for (var i = 0; i < 10; i++)
        {
            sum += audio.CallInt("getStreamVolume", AndroidBridge.StreamMusic) + audio.CallInt("getStreamMaxVolume", AndroidBridge.StreamMusic);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            sum += audio.CallInt("getStreamVolume", AndroidBridge.StreamMusic) + audio.CallInt("getStreamMaxVolume", AndroidBridge.StreamMusic);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The volume starts at its maximum, so each round adds 15 + 15 = 30, over 10 + 1000
        // rounds. Using the sum also proves that the reads returned real values.
        Assert.Equal(1010 * 30, sum);
    }

    /// <summary>
    /// Values outside 0 to 15 are cut to the nearer end and do not throw: -3 becomes 0 and 40
    /// becomes 15.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(15, 15)]
    [InlineData(40, 15)]
    public void MusicVolumeStaysWithinItsSteps(int set, int expected)
    {
        using var t = new ApiTestRuntime();

        t.Runtime.Android.MusicVolume = set;

        Assert.Equal(expected, t.Runtime.Android.MusicVolume);
    }

    [Fact]
    public void SetStreamVolumeChangesTheMusicVolumeAndAsksForThePanel()
    {
        using var t = new ApiTestRuntime();
        var audio = t.Runtime.Android.ApplicationAudioManager();
        var changes = new List<(int Volume, bool ShowUi)>();
        t.Runtime.Android.MusicVolumeChanged += (v, ui) => changes.Add((v, ui));

        // The flag reaches the listener as ShowUi = true, and one call raises one change event.
        audio.Call("setStreamVolume", AndroidBridge.StreamMusic, 9, AndroidBridge.FlagShowUi);

        Assert.Equal(9, t.Runtime.Android.MusicVolume);
        Assert.Equal([(9, true)], changes);
    }

    [Fact]
    public void MusicVolumeSurvivesARestartAndADamagedValueIsCut()
    {
        var folder = ApiTestRuntime.NewFolder();
        try
        {
            using (var t = new ApiTestRuntime(dataFolder: folder))
            {
                // With nothing stored yet, the volume starts at its maximum.
                Assert.Equal(AndroidBridge.MusicMaxVolume, t.Runtime.Android.MusicVolume);
                t.Runtime.Android.MusicVolume = 6;
            }
            using (var t = new ApiTestRuntime(dataFolder: folder))
            {
                Assert.Equal(6, t.Runtime.Android.MusicVolume);
                // Written straight into the settings, past the cut made when the volume is set.
                // Reading 15 afterwards shows that a stored value is cut when it is read too.
                t.Runtime.Settings.SetInt(AndroidBridge.MusicVolumeKey, 99);
                Assert.Equal(15, t.Runtime.Android.MusicVolume);
            }
        }
        finally
        {
            ApiTestRuntime.DeleteFolder(folder);
        }
    }
}

internal static class AndroidTestPaths
{
    /// <summary>The audio manager as the game reaches it: activity, application context, audio service.</summary>
    public static AndroidObject ApplicationAudioManager(this AndroidBridge android)
    {
        // The null-forgiving marks rest on the names used: the activity and the context are
        // provided, and the service name is read from the context class, so getSystemService does
        // not answer null as it does for an unknown service.
        var activity = android.FindClass(AndroidBridge.PlayerClass).GetStaticObject("currentActivity")!;
        var context = activity.CallObject("getApplicationContext")!;
        return context.CallObject("getSystemService", android.FindClass(AndroidBridge.ContextClass).GetStaticString("AUDIO_SERVICE"))!;
    }
}
