/// <summary>The tone filter that prepares the picture for the watercolour filter.</summary>
public class ToneFilter : CameraFilter
{
    public readonly EffectMaterial material = CameraEffects.Tone();

    protected internal override EffectMaterial? Material => material;
}
