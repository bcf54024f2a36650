namespace Pictavo.Platform;

/// <summary>A full-screen material pass: a named effect with float parameters, run by the renderer.</summary>
public sealed class PostPass
{
    public PostPass(string effect) { Effect = effect; }

    /// <summary>Name of the shader effect the renderer knows ("sepia", "pencil", …).</summary>
    public string Effect { get; }

    public Dictionary<string, float> Parameters { get; } = [];

    /// <summary>Optional second picture a pass may sample (a paper or noise texture).</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>A pass run over this one's result (a filter chain); null ends the chain.</summary>
    public PostPass? Next { get; set; }
}
