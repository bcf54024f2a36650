using System.Reflection;
using Pictavo.Platform;

// ==== SEAT: the photo import ("Picker") is built by a later issue: until it exists the composer
// calls it by operation name, and a scene without it is told in the log.
internal static class FrameServices
{
    /// <summary>Stops the device camera of the object named "Camera Screen", when there is one.</summary>
    public static void ReleaseCamera() => SceneObject.Find("Camera Screen")?.GetComponent<DeviceCameraControllerQuad>()?.ReleaseCamera();

    /// <summary>Calls a public parameterless operation of the first behaviour of <paramref name="target"/> that has one; false when none has.</summary>
    public static bool Invoke(SceneObject target, string operation)
    {
        foreach (var b in target.GetComponents<Behaviour>())
        {
            var m = b.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (m == null) continue;
            try
            {
                m.Invoke(b, null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Exception(e.InnerException);
            }
            return true;
        }
        return false;
    }
}
