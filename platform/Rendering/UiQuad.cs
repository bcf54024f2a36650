namespace Pictavo.Platform;

/// <summary>One textured quad of a graphic, in the graphic's local rectangle space (y up).</summary>
public readonly record struct UiQuad(Texture2D? Texture, Rect Uv, Rect Local, Color Color)
{
    /// <summary>Texture coordinates over the whole picture: u right, v down from the top row.</summary>
    public static readonly Rect FullUv = new(0, 0, 1, 1);
}
