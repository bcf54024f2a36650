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
    public string TypedText = "";
    public Vector2 Scroll;
    public Vector2? MousePosition;

    /// <summary>A pointer released and pressed again within one frame still reports both.</summary>
    public readonly HashSet<int> ReleasedThisFrame = [];
}
