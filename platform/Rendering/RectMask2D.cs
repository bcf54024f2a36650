namespace Pictavo.Platform;

/// <summary>Clips the drawing and the hit-testing of its descendants to its own rectangle.</summary>
public sealed class RectMask2D : Behaviour;
