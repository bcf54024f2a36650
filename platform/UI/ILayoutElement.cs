namespace Pictavo.Platform;

/// <summary>Something that knows the size its content asks for (a text, a layout group).</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }
    float preferredHeight { get; }
}
