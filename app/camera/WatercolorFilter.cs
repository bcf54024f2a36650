/// <summary>The watercolour filter: soft washes of colour, darker rims and paper grain.</summary>
public class WatercolorFilter : CameraFilter
{
    public readonly EffectMaterial material = CameraEffects.Watercolor();

    protected internal override EffectMaterial? Material => material;
}
