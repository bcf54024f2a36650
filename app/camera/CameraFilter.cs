using Pictavo.Platform;

/// <summary>
/// A pass over the picture of the camera on the same object, switched with <c>enabled</c>. The
/// enabled filters of a camera run one after the other, in the order they were added.
/// </summary>
public abstract class CameraFilter : Behaviour
{
    /// <summary>The pass this filter runs now; null runs none.</summary>
    protected internal abstract EffectMaterial? Material { get; }

    protected override void OnEnable() => CameraFilters.Refresh(GetComponent<Camera>());

    protected override void OnDisable() => CameraFilters.Refresh(GetComponent<Camera>());

    /// <summary>Call after changing what <see cref="Material"/> returns.</summary>
    protected void Changed()
    {
        if (isActiveAndEnabled) CameraFilters.Refresh(GetComponent<Camera>());
    }
}
