using Pictavo.Platform;

// STAND-INS, to be deleted when the frame composer lands: only the members that the part
// behaviour and the catalogue menu call, so this folder builds on its own. They imitate the
// composer's observable effects that matter here: the history's "hst_push:" line for each
// reported edit, and the favourites order for each pick.

public class FrameMasterController : Behaviour
{
    public bool isEditMode;
    public List<FavoriteFrame> favoriteList = [];

    private int historyIndex;

    public void OnChangeFrame() => Log.Info("hst_push:" + ++historyIndex);

    public void ChangeReturnIcon(bool b) { }

    public Task OnButtonCreateFrameParts(int type, string assetName)
    {
        favoriteList.RemoveAll(f => f.assetName == assetName);
        favoriteList.Add(new FavoriteFrame(type, assetName));
        if (favoriteList.Count > CO.FAVORITE_MAX) favoriteList.RemoveAt(0);
        return Task.CompletedTask;
    }
}

public class FavoriteFrame
{
    public int type;
    public string assetName;

    public FavoriteFrame(int t, string n)
    {
        type = t;
        assetName = n;
    }
}
