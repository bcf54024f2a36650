/*
 * Links one pass for each active filter with a material, in the order GetComponents returns them,
 * then replaces the camera's whole chain; with no such filter the chain becomes null.
 */
using Pictavo.Platform;

/// <summary>Builds a camera's pass chain from its enabled filters.</summary>
public static class CameraFilters
{
    public static void Refresh(Camera? camera)
    {
        if (camera == null) return;
        CameraEffects.EnsureRegistered();
        PostPass? head = null, tail = null;
        foreach (var filter in camera.gameObject.GetComponents<CameraFilter>())
        {
            if (!filter.isActiveAndEnabled || filter.Material is not { } m) continue;
            var pass = new PostPass(m.effect);
            // Copied by key, so parameters set on the material afterwards need another Refresh.
            foreach (var (k, v) in m.parameters) pass.Parameters[k] = v;
            if (tail == null) head = pass;
            else tail.Next = pass;
            tail = pass;
        }
        camera.postPass = head;
    }
}
