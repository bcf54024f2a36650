/// <summary>The kinds of placed part, by the numbers frame documents and favourites store.</summary>
public static class PartType
{
    public const int Character = 1;
    public const int Sticker = 2;
    public const int Decoration = 3;
    /// <summary>The background picture: edited like a part, never stored among them.</summary>
    public const int Background = 4;

    /// <summary>Whether <paramref name="type"/> is a part a frame document holds.</summary>
    public static bool IsStored(int type) => type is Character or Sticker or Decoration;
}
