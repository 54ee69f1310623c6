namespace Gloopa.Game.Scene;

/// <summary>
/// Marks a <c>public static void Install(SceneBuilderContext context)</c> method that adds objects to every
/// build of the game scene. Installers run after the core scene is built, in ascending <see cref="Order"/>
/// (then by type name), inside the same build, so their objects exist before any creation hook runs.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class GameSceneInstallerAttribute : Attribute
{
    public GameSceneInstallerAttribute(int order = 0)
    {
        Order = order;
    }

    public int Order { get; }
}
