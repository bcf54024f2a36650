/// <summary>One entry of the favourites list: a part type and a catalogue asset name.</summary>
public sealed class FavoriteFrame
{
    public int type;
    public string assetName = "";

    public FavoriteFrame() { }

    public FavoriteFrame(int t, string n)
    {
        type = t;
        assetName = n ?? "";
    }
}
