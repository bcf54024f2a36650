/// <summary>The favourites file: each element the text of one <see cref="FavoriteFrame"/>, oldest first.</summary>
public sealed class FavoriteMaster
{
    public string[] favoriteData = [];
}
