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
    /// <summary>The modifier keys held now; a shortcut asks the modifiers of its own key's press instead.</summary>
    public static KeyModifiers modifiers => S.Modifiers;
    /// <summary>The modifiers at this frame's press or repeat of the key (the ones held now when it was not pressed).</summary>
    public static KeyModifiers ModifiersOf(KeyCode k) => S.ModifiersOf(k);
    /// <summary>Pressed this frame with exactly these modifiers held at the press.</summary>
    public static bool GetKeyDown(KeyCode k, KeyModifiers modifiers) => S.GetKeyDown(k, modifiers);
    public static bool GetKeyRepeat(KeyCode k, KeyModifiers modifiers) => S.GetKeyRepeat(k, modifiers);
    /// <summary>The modifiers during this frame's wheel movement.</summary>
    public static KeyModifiers scrollModifiers => S.ScrollModifiers;
    /// <summary>How the (simulated) device is held; the screen itself stays portrait.</summary>
    public static DeviceOrientation deviceOrientation => Engine.Current.Device.orientation;
}
