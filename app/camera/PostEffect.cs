/// <summary>The material pass of the sepia, pencil and dithering effects.</summary>
public class PostEffect : CameraFilter
{
    private EffectMaterial? _mat;

    /// <summary>The material each rendered image is copied through.</summary>
    public EffectMaterial? mat
    {
        get => _mat;
        set
        {
            // Compares references, not contents: two results of CameraEffects.Sepia() count as
            // different and cause a rebuild, while assigning the same material again after editing
            // its parameters does not.
            if (_mat == value) return;
            _mat = value;
            Changed();
        }
    }

    /// <summary>
    /// While this is null Refresh passes the filter over, so an enabled PostEffect without a
    /// material leaves the picture as it is.
    /// </summary>
    protected internal override EffectMaterial? Material => _mat;
}
