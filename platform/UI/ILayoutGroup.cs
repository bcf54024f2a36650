namespace Pictavo.Platform;

/// <summary>A component that places its object's children; a size fitter beside it leaves the fitting to it.</summary>
public interface ILayoutGroup
{
    /// <summary>Fits the rectangle (when a <see cref="ContentSizeFitter"/> is on it) and places the children now.</summary>
    void SetLayoutNow();
}
