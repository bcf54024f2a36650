using System.Globalization;
using System.Numerics;
using Pictavo.Config;
using Pictavo.Modules;
using Pictavo.Platform;
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.EditorUi;

/// <summary>
/// The edit scene over a small catalogue of its own: three catalogue files in a temp data
/// folder, the three shared bundles made here (one character icon left out), one character
/// bundle in a bundle cache of its own, the language set to English and the invariant culture.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    // A process of its own: what the world sets below is its engine's, beside other worlds.
    private readonly IDisposable _own = EngineState.Isolate();

    // English names in column 2. Flags: two "new", one "skin"; rows in no particular order.
    public const string Characters =
        "id,name_ja,name_en,name_zh_tw,name_zh_cn,asset,ns_flg,updatedate\n" +
        "1,ルミ,Lumi,露米,露米,fg_lumi,,0123456789abcdef0123456789abcdef\n" +
        "2,カイト,Kaito,海斗,海斗,fg_kaito,new,11111111111111111111111111111111\n" +
        "3,ソラ,Sora,天空,天空,fg_sora,skin,22222222222222222222222222222222\n" +
        "4,ミナ,Mina,米娜,米娜,fg_mina,,33333333333333333333333333333333\n" +
        "5,ヒカリ,Hikari,光,光,fg_hikari,new,44444444444444444444444444444444";

    /// <summary>
    /// The character columns without updatedate, so a row carries no version. The asset names have
    /// to match the textures packed into the sticker bundle by the constructor. One row is flagged
    /// "new" and none "skin"; the decorations have it the other way round.
    /// </summary>
    public const string Stickers =
        "id,name_ja,name_en,name_zh_tw,name_zh_cn,asset,ns_flg\n" +
        "1,ほし,Star,星,星,st_star,\n" +
        "2,ハート,Heart,心,心,st_heart,new\n" +
        "3,くも,Cloud,雲,云,st_cloud,";

    public const string Decorations =
        "id,name_ja,name_en,name_zh_tw,name_zh_cn,asset,ns_flg\n" +
        "1,わく,Frame,框,框,deco_frame,\n" +
        "2,はな,Flowers,花,花,deco_flowers,skin";

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture of the calling
    /// thread and not the invariant one set there.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Collect, Lines and ClearLog take a lock on the list itself, so an entry may be logged on
    /// another thread while a test reads.
    /// </summary>
    private readonly List<LogEntry> _log = [];

    public MenuWorld(IFrameRenderer? renderer = null)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Data = new TempFolder();
        AppPaths.Configure(dataDir: Data.Path, cacheDir: Data.File("cache"), picturesDir: Data.File("pictures"));
        Store = new SettingsStore(Data.File(SettingsStore.FileName));
        Store.SetInt(CO.LANGUAGE_SAVENAME, SettingController.LangEnglish);
        Prefs.Store = Store;
        ProcessState.Reset();
        NoService();

        File.WriteAllText(Data.File(CO.FILE_NAME_CHARACTER_DICTIONARY), Characters);
        File.WriteAllText(Data.File(CO.FILE_NAME_STICKER_DICTIONARY), Stickers);
        File.WriteAllText(Data.File(CO.FILE_NAME_DECORATION_DICTIONARY), Decorations);
        DictionaryController.characterDictionary = DictionaryController.LoadDictionaryFromLocal(CO.FILE_NAME_CHARACTER_DICTIONARY);
        DictionaryController.stickerDictionary = DictionaryController.LoadDictionaryFromLocal(CO.FILE_NAME_STICKER_DICTIONARY);
        DictionaryController.decorationDictionary = DictionaryController.LoadDictionaryFromLocal(CO.FILE_NAME_DECORATION_DICTIONARY);

        // fg_mina has no icon: its list entry shows no picture.
        DictionaryController.charaIcon = Bundle(CO.AB_NAME_CHARACTER_ICON, "icon_lumi", "icon_kaito", "icon_sora", "icon_hikari");
        DictionaryController.sticker = Bundle(CO.AB_NAME_STICKER, "st_star", "st_heart", "st_cloud");
        DictionaryController.decoration = Bundle(CO.AB_NAME_DECORATION, "deco_frame", "deco_flowers");

        Cache = new BundleCache(Data.File("cache"));
        CacheCharacter("fg_lumi", "0123456789abcdef0123456789abcdef");
        BundleCache.Default = Cache;

        Log.MessageReceived += Collect;
        Host = new HeadlessHost(renderer: renderer);
        App.Register(Host.Engine);
        Host.LoadScene(FrameScenes.EditMode);
        Host.RunFrame();
        Assert.True(Host.RunUntil(() => !Composer.IsLoadingFrame, 600));
        Host.RunFrames(2);
    }

    public TempFolder Data { get; }
    public SettingsStore Store { get; }
    public BundleCache Cache { get; }
    public HeadlessHost Host { get; }

    public FrameMasterController Composer => Central.Composer!;
    public SceneObject Panel => SceneObject.Find("MenuPanel")!;
    public MenuPanelController Menu => Panel.GetComponent<MenuPanelController>()!;
    public Transform Canvas => SceneObject.FindWithTag("FrameMaster")!.transform;

    /// <summary>
    /// Paths are relative to the menu panel. A wrong path throws with its text, which is easier to
    /// trace than a null reference later on.
    /// </summary>
    public Transform Child(string path) => Panel.transform.Find(path) ?? throw new InvalidOperationException("no " + path);

    public Vector2 Anchored(string path) => ((RectTransform)Child(path)).anchoredPosition;

    /// <summary>The icons of a list, in row order (only those still in the row).</summary>
    public SceneObject[] Icons(string contentPath) =>
        Child(contentPath).children.Select(t => t.gameObject).Where(o => o.activeSelf).ToArray();

    /// <summary>What each icon of a list shows: its picture's name, or "-" for none.</summary>
    public string[] Pictures(string contentPath) => Icons(contentPath).Select(PictureOf).ToArray();

    /// <summary>
    /// A texture alone does not count: with the RawImage disabled the answer is "-", even if a
    /// texture is still assigned.
    /// </summary>
    public static string PictureOf(SceneObject icon)
    {
        var raw = icon.transform.Find("RawImage")!.gameObject.GetComponent<RawImage>()!;
        return raw.enabled && raw.texture != null ? raw.texture.name : "-";
    }

    /// <summary>The markers an icon shows: "new", "skin" or "".</summary>
    public static string MarkerOf(SceneObject icon)
        => icon.transform.Find("new")!.gameObject.activeSelf ? "new" : icon.transform.Find("skin")!.gameObject.activeSelf ? "skin" : "";

    /// <summary>
    /// Unlike the overload that takes an object, this runs no further frames after the host's
    /// click; a test that depends on later frames runs them itself.
    /// </summary>
    public void Click(string path) => Host.Click(Child(path).gameObject);

    public void Click(SceneObject o)
    {
        Host.Click(o);
        Host.RunFrames(2);
    }

    public Color TabColor(int tab) => Child("TabPanel/Button" + tab).gameObject.GetComponent<Image>()!.color;

    /// <summary>Indices of the shown children of "TabContent".</summary>
    public int[] ShownTabs()
    {
        var tabs = Child("TabContent");
        // If the second child alone is active the result is [1]; with none active it is an empty
        // array.
        return Enumerable.Range(0, tabs.childCount).Where(i => tabs.GetChild(i).gameObject.activeSelf).ToArray();
    }

    public Texture2D? TogglePicture => Child("Toggle Button").gameObject.GetComponent<Image>()!.texture;

    /// <summary>Screen y of the panel's top edge, through the interface camera.</summary>
    public float PanelTopOnScreen()
    {
        var corners = new Vector3[4];
        Panel.rectTransform!.GetWorldCorners(corners);
        var canvas = Panel.GetComponentInParent<Canvas>()!;
        var cam = canvas.worldCamera;
        // Corner 1 is taken as a point on the top edge. A canvas without a world camera has its
        // world y used directly as screen y.
        return cam != null ? cam.WorldToScreenPoint(corners[1]).Y : corners[1].Y;
    }

    public FavoriteFrame[] Favorites => [.. Composer.favoriteList];

    public string[] Lines()
    {
        lock (_log) return _log.Select(e => e.Message).ToArray();
    }

    public void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    private void Collect(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    /// <summary>Requests go to a loopback port where nothing listens: a bundle that is not cached cannot be had.</summary>
    private static void NoService()
    {
        // Port 0 makes the system choose a free port. Once the listener is stopped the number is
        // known but unserved, so requests fail locally instead of reaching a real server.
        var free = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        free.Start();
        int port = ((System.Net.IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        ApiList.ConfigureProduction("http", "127.0.0.1:" + port);
    }

    private static AssetBundle Bundle(string name, params string[] pictures)
    {
        var w = new AssetBundleWriter(name);
        // Pixel byte 0 runs 10, 30, 50, 70 over four pictures, so their contents differ as well as
        // their widths: "st_star" is 56 by 48 and "st_heart" 64 by 48. A fourteenth picture would
        // wrap the byte.
        byte shade = 10;
        foreach (var p in pictures)
        {
            // Pictures of different shapes, so the icons' fitting shows.
            var tex = new Texture2D(p.Length * 8, 48);
            var px = tex.GetRawData();
            for (int i = 0; i < px.Length; i += 4) { px[i] = shade; px[i + 3] = 255; }
            w.AddTexture(p + ".png", tex);
            shade += 20;
        }
        return AssetBundle.LoadFromMemory(w.ToArray());
    }

    private void CacheCharacter(string asset, string version)
    {
        var atlas = new Texture2D(64, 96);
        var quad = new SpriteQuad(0, 0, 0, 0, 64, 96);
        // Both patterns use the one quad that covers the atlas, so "normal" and "smile" differ in
        // name but not in looks.
        var set = new SpriteSet(asset, atlas, 64, 96, [new("normal", [quad]), new("smile", [quad])]);
        var w = new AssetBundleWriter(asset);
        w.AddSpriteSet(asset + ".asset", set);
        var bytes = w.ToArray();
        using var stream = new MemoryStream(bytes);
        // A constructor cannot await, so it blocks here. Task.Run puts the work on the thread
        // pool, where its continuations do not wait for the blocked thread. Blocking also keeps
        // the stream open until the bundle is stored.
        Task.Run(() => Cache.StoreAsync(asset, Hash128.Parse(version), stream, bytes.Length, null, CancellationToken.None)).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Log.MessageReceived -= Collect;
        Host.Dispose();
        ProcessState.Reset();
        Store.Dispose();
        Data.Dispose();
        CultureInfo.CurrentCulture = _culture;
        _own.Dispose();
    }
}
