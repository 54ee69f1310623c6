using Gloopa.Engine.Routines;

namespace Gloopa.Engine.Scenes;

/// <summary>A pending scene load; it is done at the end of the frame that carries it out.</summary>
public sealed class SceneLoad : IRoutineWait
{
    internal SceneLoad(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    public bool IsOver(GameRuntime runtime) => IsDone;
}
