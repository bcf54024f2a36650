/*
 * Carries one pointer's state for one frame; deltaPosition is zero on Began and Ended.
 */
using System.Numerics;

namespace Pictavo.Platform;

public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
