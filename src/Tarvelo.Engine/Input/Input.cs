using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Input;

/// <summary>
/// Keyboard, mouse and touch input of the running engine, as it stood when the current frame started.
/// Positions are pixels from the bottom-left corner of the screen, y up.
/// </summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;

    public static Vector2 mousePosition => S.mousePosition;
    public static bool mousePresent => true;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;

    public static string inputString => S.inputString;

    /// <summary>"Horizontal" (left/right arrows) or "Vertical" (up/down arrows): -1, 0 or 1.</summary>
    public static float GetAxis(string axisName) => S.GetAxisRaw(axisName);
    public static float GetAxisRaw(string axisName) => S.GetAxisRaw(axisName);

    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Touch[] touches => S.touches;
    public static bool touchSupported => S.touchSupported;

    public static bool multiTouchEnabled
    {
        get => S.multiTouchEnabled;
        set => S.multiTouchEnabled = value;
    }
}
