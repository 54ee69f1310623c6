namespace Quillmarsh.Splotchwick;

/// <summary>The colour manager lookup of the game components.</summary>
public abstract partial class MonoBehaviorHelper
{
    private ColorManager? _colorManager;

    /// <summary>The scene's colour manager, looked up again while there is none.</summary>
    public ColorManager? colorManager => Lookup(ref _colorManager);
}
