/// <summary>A full-screen material: a named shader effect of the renderer and its settings.</summary>
public sealed class EffectMaterial(string effect)
{
    public string effect { get; } = effect;

    public Dictionary<string, float> parameters { get; } = [];

    public string name { get; set; } = effect;
}
