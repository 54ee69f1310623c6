using Gloopa.Engine.Core;
using Korbex.Vantrel;

namespace Gloopa.Game.Scene;

/// <summary>
/// The backend client's object. Every build of the scene makes one; the first survives scene loads and runs
/// the start-up sequence, the later ones destroy themselves at creation.
/// </summary>
public static class BackendServices
{
    public static void Install(SceneBuilderContext context)
    {
        new SceneObject("API_Manager").AddComponent<API_Manager>();
    }
}
