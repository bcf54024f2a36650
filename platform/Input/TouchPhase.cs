/*
 * Names a touch's change since last frame, which InputState.BeginFrame finds by comparing pointer
 * ids and positions.
 */
namespace Pictavo.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
