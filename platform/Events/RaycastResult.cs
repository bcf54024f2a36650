/*
 * One hit of a raycast; the default value, with no object, means nothing was hit.
 */
namespace Pictavo.Platform;

public readonly record struct RaycastResult(SceneObject? gameObject, Graphic? graphic, Camera? camera, int depth)
{
    public bool isValid => gameObject != null;
}
