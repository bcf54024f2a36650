using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// The record of one pointer's interaction: pointer id (0.. for touches, −1 for the left mouse
/// button), screen position, the objects under the pointer, the press target and the current hit.
/// </summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public SceneObject? pointerPress { get; set; }
    public SceneObject? rawPointerPress { get; set; }
    public SceneObject? pointerDrag { get; set; }
    public SceneObject? pointerEnter { get; internal set; }
    public RaycastResult pointerCurrentRaycast { get; internal set; }
    public RaycastResult pointerPressRaycast { get; internal set; }
    /// <summary>The hit object and its ancestors, nearest first.</summary>
    public List<SceneObject> hovered { get; } = [];
    public bool dragging { get; set; }
    public bool eligibleForClick { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public float clickTime { get; internal set; }
    public int clickCount { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
    /// <summary>The modifier keys held at the press (for a wheel event, during the movement).</summary>
    public KeyModifiers modifiers { get; internal set; }
    public bool used { get; private set; }
    public Camera? pressEventCamera => pointerPressRaycast.camera;
    public Camera? enterEventCamera => pointerCurrentRaycast.camera;

    public void Use() => used = true;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;

    public override string ToString() => $"pointer {pointerId} at {position} press={pointerPress?.name} drag={pointerDrag?.name} dragging={dragging}";
}
