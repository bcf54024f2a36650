using Pictavo.Platform;

public partial class FrameMasterController
{
    private static string FavoritePath => Application.persistentDataPath + "/" + CO.FAVORITE_SAVENAME;

    /// <summary>Reads the favourites file; entries before a damaged one are kept.</summary>
    public void LoadFavorite()
    {
        favoriteList = [];
        string path = FavoritePath;
        string text = "";
        try
        {
            if (File.Exists(path))
            {
                text = File.ReadAllText(path);
                var master = PlainJson.Read<FavoriteMaster>(text);
                foreach (var entry in master.favoriteData) favoriteList.Add(PlainJson.Read<FavoriteFrame>(entry));
            }
        }
        catch (Exception e) when (e is PlainJsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"LoadFavorite: {path} cannot be read: {e.Message}");
        }
        favoriteList = Normalised(favoriteList);
        Log.Info("LoadFavorite:" + text);
        Log.Info(path);
    }

    /// <summary>At most the newest <see cref="CO.FAVORITE_MAX"/> entries, each asset once at its newest place, oldest first.</summary>
    internal static List<FavoriteFrame> Normalised(List<FavoriteFrame> list)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<FavoriteFrame>(Math.Min(list.Count, CO.FAVORITE_MAX));
        for (int i = list.Count - 1; i >= 0 && kept.Count < CO.FAVORITE_MAX; i--)
            if (seen.Add(list[i].assetName)) kept.Add(list[i]);
        kept.Reverse();
        return kept;
    }

    /// <summary>Writes the whole favourites file from the list, replacing it in one step.</summary>
    public void SaveFavorite()
    {
        var master = new FavoriteMaster { favoriteData = favoriteList.Select(f => PlainJson.Write(f)).ToArray() };
        try
        {
            AtomicFile.WriteAllText(FavoritePath, PlainJson.Write(master));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SaveFavorite: {FavoritePath} cannot be written: {e.Message}");
        }
    }

    /// <summary>Moves a pick to the newest end of the favourites (at most 40) and saves them.</summary>
    public void AddFavorite(int type, string assetName)
    {
        favoriteList.RemoveAll(f => f.assetName == assetName);
        favoriteList.Add(new FavoriteFrame(type, assetName));
        if (favoriteList.Count > CO.FAVORITE_MAX) favoriteList.RemoveAt(0);
        SaveFavorite();
    }

    public List<FavoriteFrame> GetFavorite() => favoriteList;
}
