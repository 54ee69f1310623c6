namespace Gloopa.Engine.UI;

/// <summary>Lays out canvases and routes touches to the front-most interactable widget. TODO(ui helper).</summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = new();

    internal UiSystem(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Add(Canvas c) => _canvases.Add(c);

    internal void Remove(Canvas c) => _canvases.Remove(c);

    internal void HandleTouches()
    {
    }
}
