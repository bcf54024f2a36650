using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// What a host reports of the devices before a frame: pointers held (id −1 is the left mouse
/// button, 0.. are fingers), keys held, text typed, wheel movement. Positions are screen pixels
/// with the origin at the bottom left.
/// </summary>
public sealed class RawInput
{
    public readonly Dictionary<int, Vector2> Pointers = [];
    public readonly HashSet<KeyCode> KeysHeld = [];
    public readonly List<KeyCode> KeysRepeated = [];
    /// <summary>Text typed with the keys held this frame (a host that cannot tell each character's modifiers).</summary>
    public string TypedText = "";
    public Vector2 Scroll;
    public Vector2? MousePosition;

    // A host that sees each event's modifiers reports them: a quick chord (Ctrl down, S down,
    // S up, Ctrl up between two frames) then keeps its Ctrl even when the release of Ctrl is
    // the frame's last word. Without them the keys held this frame are what counts.

    /// <summary>The modifiers at each key's press or repeat this frame.</summary>
    public readonly Dictionary<KeyCode, KeyModifiers> PressModifiers = [];
    /// <summary>The modifiers at the primary pointer's press this frame.</summary>
    public KeyModifiers? PointerModifiers;
    /// <summary>The modifiers during this frame's wheel movement.</summary>
    public KeyModifiers? ScrollModifiers;
    /// <summary>Text typed this frame, each piece with the modifiers at its characters.</summary>
    public readonly List<(string Text, KeyModifiers Modifiers)> TypedWithModifiers = [];

    /// <summary>A pointer released and pressed again within one frame still reports both.</summary>
    public readonly HashSet<int> ReleasedThisFrame = [];
}
