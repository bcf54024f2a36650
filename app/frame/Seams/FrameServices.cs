using System.Reflection;
using Pictavo.Platform;

// ==== SEAT: behaviours the frame composer calls that other areas build ====
// The camera preview ("Camera Screen"), the photo import ("Picker") and the capture (on the
// central object): until they exist the composer calls them by operation name, and a scene
// without them is told in the log.
internal static class FrameServices
{
    /// <summary>Stops the device camera of the object named "Camera Screen", when there is one.</summary>
    public static void ReleaseCamera()
    {
        var screen = SceneObject.Find("Camera Screen");
        if (screen != null) Invoke(screen, "ReleaseCamera");
    }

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
