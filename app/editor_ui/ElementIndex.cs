using Pictavo.Platform;

/// <summary>An element's place in the order its strip was filled in: 0 for the first added.</summary>
public class ElementIndex : Behaviour
{
    public int Index;
}
