namespace Pictavo.Platform;

/// <summary>The pointer's shapes: the arrow, the hand over what a click presses, the text bar, and the move arrows and the resize arrows along the rising (/) and the falling (\) diagonal.</summary>
public enum CursorShape { Default, Pointer, Text, Move, ResizeRising, ResizeFalling }

/// <summary>A component that asks for a pointer shape while the mouse is over it (or drags or presses it).</summary>
public interface ICursorSource
{
    CursorShape CursorShape { get; }
}
