using Gloopa.Engine;

namespace Quillmarsh.Splotchwick;

/// <summary>The scene helpers: the active scene's name, its reload, and a shuffle on the shared generator.</summary>
public static partial class Utils
{
    /// <summary>Shuffles the list in place from the back (Fisher-Yates); a list of n items draws n - 1 numbers.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = RandomRange(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>The name of the active scene.</summary>
    public static string GetSceneName() => GameRuntime.Current.Scenes.ActiveName;

    /// <summary>
    /// Reloads the active scene under its own name. Returns at once; the scene is replaced at the end of
    /// the frame. Memory and unused assets are released before and after the load is started.
    /// </summary>
    public static void ReloadScene()
    {
        var scenes = GameRuntime.Current.Scenes;
        GC.Collect();
        scenes.UnloadUnusedAssets();
        scenes.LoadAsync(GetSceneName());
        GC.Collect();
        scenes.UnloadUnusedAssets();
    }
}
