using Pictavo.Platform;

/// <summary>Marks an element that exists only in development builds: in a release build it removes its object when it starts.</summary>
public class DebugParts : Behaviour
{
    protected override void Start()
    {
        if (!Application.isDevelopmentBuild) Destroy(gameObject);
    }
}
