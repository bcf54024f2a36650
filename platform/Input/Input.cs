using System.Numerics;

namespace Pictavo.Platform;

/// <summary>Static access to the current engine's input.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;

    public static int touchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static Touch[] touches => [.. S.Touches];
    /// <summary>The primary pointer in screen pixels (origin bottom left).</summary>
    public static Vector3 mousePosition => new(S.MousePosition, 0);
    public static Vector2 mouseScrollDelta => S.ScrollDelta;
    public static string inputString => S.InputString;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetKeyRepeat(KeyCode k) => S.GetKeyRepeat(k);
    public static bool GetMouseButton(int button) => button == 0 && S.MouseHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.MouseDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.MouseUp;
    public static bool ctrl => S.GetKey(KeyCode.LeftControl) || S.GetKey(KeyCode.RightControl);
    public static bool shift => S.GetKey(KeyCode.LeftShift) || S.GetKey(KeyCode.RightShift);
    public static bool alt => S.GetKey(KeyCode.LeftAlt) || S.GetKey(KeyCode.RightAlt);
    /// <summary>How the (simulated) device is held; the screen itself stays portrait.</summary>
    public static DeviceOrientation deviceOrientation => Engine.Current.Device.orientation;
}
