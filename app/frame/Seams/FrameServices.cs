using System.Reflection;
using Pictavo.Platform;

// ==== SEAT: services the frame composer borrows ====
// Bundle loading and the device camera belong to other areas; until they are in
// place the composer reaches them through here.
internal static class FrameServices
{
    /// <summary>
    /// Loads a character's bundle by name and version text, showing progress under the object
    /// named <c>parentName</c>. Fails with the service's exceptions.
    /// </summary>
    public static Func<string, string, string, bool, Task<AssetBundle>> LoadBundle { get; set; } = LoadFromCache;

    internal static void ResetForTest() => LoadBundle = LoadFromCache;

    private static Task<AssetBundle> LoadFromCache(string name, string version, string parentName, bool isAssetVersionCheck)
    {
        var hash = Hash128.Parse(version);
        var cache = BundleCache.Default;
        var bundle = cache.IsVersionCached(name, hash) ? cache.LoadCached(name, hash) : null;
        return bundle != null
            ? Task.FromResult(bundle)
            : Task.FromException<AssetBundle>(new IOException($"bundle {name} version {hash} is not cached"));
    }

    public enum Failure { AppVersion, AssetVersion, Network, Other }

    public static Failure Classify(Exception e) => e.GetType().Name switch
    {
        "AppVersionExceptin" => Failure.AppVersion,
        "AssetVersionExceptin" => Failure.AssetVersion,
        "NetworkException" => Failure.Network,
        _ => Failure.Other,
    };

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
