using Gloopa.Engine.Core;

namespace Quillmarsh.Splotchwick;

/// <summary>Marks objects that some platforms would switch off; on this platform the object keeps its state.</summary>
public class DesactivateForSomePlatforms : Component
{
    protected override void OnCreated()
    {
    }
}
