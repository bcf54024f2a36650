namespace Pictavo.Platform;

/// <summary>
/// Draws its object's subtree from a picture of it while what the subtree draws stays the same
/// (every quad, picture, picture version, colour, place and clip), and draws it afresh on the frame
/// anything of that changes. It takes effect where the subtree's first quad is an opaque upright
/// rectangle holding all the rest, such as a panel's ground: the picture then gives exactly the
/// pixels drawing it would. Elsewhere the subtree is drawn as usual.
/// </summary>
public sealed class CachedLayer : Behaviour;
