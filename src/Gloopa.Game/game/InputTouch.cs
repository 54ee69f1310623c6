using Gloopa.Engine.Input;

namespace Quillmarsh.Splotchwick;

public delegate void TouchScreen();

/// <summary>Turns the first finger that touches the screen into <see cref="OnTouchScreen"/>.</summary>
public class InputTouch : MonoBehaviorHelper
{
    /// <summary>Raised once in the frame the first touch (index 0) begins. The list lives for the whole process.</summary>
    public static event TouchScreen? OnTouchScreen;

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        // Only the first touch counts: a second finger, and moves or ends, raise nothing.
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began)
        {
            OnTouchScreen?.Invoke();
        }
    }

    internal static void ClearListenersForTests() => OnTouchScreen = null;
}
