/// <summary>What loading a frame does with the background picture.</summary>
public static class BackgroundPlacement
{
    /// <summary>It stays where it is.</summary>
    public const int Keep = 0;
    /// <summary>It goes back to rest: centred, upright, at its fitted size.</summary>
    public const int AtRest = 1;
    /// <summary>It goes where the document says.</summary>
    public const int AsStored = 2;
}
