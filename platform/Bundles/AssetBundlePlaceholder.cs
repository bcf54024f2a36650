namespace Pictavo.Platform;

// Stand-in so the application can declare its bundle slots before the bundle loader lands.
// Delete this file when the real AssetBundle arrives (the duplicate type will say so).
public sealed class AssetBundle
{
    public string name { get; init; } = "";

    public bool isUnloaded { get; private set; }

    public void Unload(bool unloadAllLoadedObjects) => isUnloaded = true;
}
