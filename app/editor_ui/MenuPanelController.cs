using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The catalogue menu at the bottom of the edit screen: six tabs, a character search, the icon
/// lists of characters, stickers, decorations and favourites, and the open/close toggle. A tap
/// on an icon asks the composer to create that part.
/// </summary>
public partial class MenuPanelController : Behaviour
{
    public SceneObject? TabPanel;
    public Button? Button1;
    /// <summary>The search field; the search reads its text by path.</summary>
    public SceneObject? Input1;
    public Button? Button2;
    public Button? Button3;
    public Button? Button4;
    public Button? Button5;
    public Button? Button6;
    private Button?[] Buttons = [];
    /// <summary>Toggle pictures: <see cref="barDown"/> while open, <see cref="barUp"/> while closed.</summary>
    public Texture2D? barUp;
    public Texture2D? barDown;
    private bool isOpen;
    private RectTransform? rt;
    private int menuMode = 1;
    private const int closeHeight = 134;
    private DictionaryController? dict;
    private FrameMasterController? frameMaster;
    private static readonly Color colorAble = new(1, 1, 1, 1);
    private static readonly Color colorEnable = new(0.6f, 0.6f, 0.6f, 0.3f);

    internal const string ToggleButtonPath = "Toggle Button";
    internal const string LayerControllerPath = "LayerController";
    internal const string TabContentPath = "TabContent";
    internal const string SearchTextPath = "TabPanel/InputField/Text";
    internal const string SearchHintPath = "TabPanel/InputField/Placeholder";
    internal const string SearchButtonName = "SearchButton";
    /// <summary>The search field's hint on the characters tab, and on the tabs whose search shows the characters.</summary>
    internal const string SearchHintKey = "search_placeholder", SearchElsewhereHintKey = "search_placeholder_other";
    /// <summary>The tabs that show the search field: the catalogues; the story and team panels have none.</summary>
    internal const int LastSearchTab = 4;
    private static readonly Color TabLabelSelected = new(0.12f, 0.12f, 0.14f);
    private static readonly Color TabLabelOther = new(0.9f, 0.9f, 0.93f);
    internal const string CharacterContentPath = "TabContent/CharacterList/Screen/Scroll View/Viewport/Content";
    internal const string StickerContentPath = "TabContent/StickerList/Screen/Scroll View/Viewport/Content";
    internal const string DecorationContentPath = "TabContent/DecorationList/Screen/Scroll View/Viewport/Content";
    internal const string FavoriteContentPath = "TabContent/FavoriteList/Screen/Scroll View/Viewport/Content";
    /// <summary>Under a list's "Screen": the hint shown while the list is empty.</summary>
    internal const string EmptyHintName = "Empty";
    internal const string IconTemplateName = "CharaIcon";

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    internal bool IsOpen => isOpen;

    internal int MenuMode => menuMode;

    protected override void Start()
    {
        rt = rectTransform;
        dict = Central.Dictionary;
        frameMaster = Central.Composer;
        if (dict == null) Log.Warning("MenuPanelController: no dictionary on the EventSystem object");
        if (frameMaster == null) Log.Warning("MenuPanelController: no composer on the EventSystem object");

        Buttons = [Button1, Button2, Button3, Button4, Button5, Button6];
        for (int i = 0; i < Buttons.Length; i++)
        {
            int tab = i + 1;
            Buttons[i]?.onClick.AddListener(() => OnButtonMenuTab(tab));
        }

        OpenMenu();
        OnButtonMenuTab(1);
        BuildCatalogueList(PartType.Character, "");
        BuildCatalogueList(PartType.Sticker, "");
        BuildCatalogueList(PartType.Decoration, "");
    }

    public void OnButtonMenuTab(int tabNum)
    {
        Log.Info("Ontab:" + tabNum);
        menuMode = tabNum;
        for (int i = 0; i < Buttons.Length; i++)
        {
            var g = TabGraphic(Buttons[i]);
            if (g != null) g.color = i == tabNum - 1 ? colorAble : colorEnable;
            // Dark on the selected (white) tab, light on the others' dim ground.
            if (Buttons[i]?.gameObject.GetComponentInChildren<Text>() is { } label) label.color = i == tabNum - 1 ? TabLabelSelected : TabLabelOther;
        }
        ShowSearch(tabNum);
        ShowTab(tabNum);
        if (tabNum == 4) BuildFavoriteList();
    }

    public void OnEnterSearchWord()
    {
        var word = Child(SearchTextPath)?.GetComponent<Text>()?.text ?? "";
        BuildCatalogueList(PartType.Character, word);
        OnButtonMenuTab(1);
    }

    public void ToggleButtonOn()
    {
        if (isOpen) CloseMenu();
        else OpenMenu();
    }

    private void OpenMenu()
    {
        isOpen = true;
        if (rt != null) rt.anchoredPosition = Vector2.Zero;
        ShowToggle(barDown);
        // The layer strip stays out of sight while the tabs are up, unless the side panel has room for both.
        MoveLayerController(side ? Vector2.Zero : new Vector2(0, -1000));
        ShowTab(menuMode);
        TabPanel?.SetActive(true);
    }

    public void CloseMenu()
    {
        // The side panel stays open: it lies beside the frame, over nothing.
        if (side) return;
        isOpen = false;
        if (rt != null) rt.anchoredPosition = new Vector2(0, closeHeight - rt.rect.height);
        ShowToggle(barUp);
        MoveLayerController(Vector2.Zero);
        ShowTab(0);
        TabPanel?.SetActive(false);
    }

    public void HideMenu()
    {
        if (side) return;
        if (rt != null) rt.anchoredPosition = new Vector2(0, -100 - rt.rect.height);
    }

    // ---- lists ----

    /// <summary>Rebuilds the list of the catalogue of one <see cref="PartType"/>.</summary>
    private void BuildCatalogueList(int type, string searchWord)
    {
        var content = Child(ContentPath(type));
        if (content == null) return;
        ClearChildren(content);
        var names = dict?.GetIconNames(type - 1, searchWord);
        if (names != null)
        {
            var assets = AssetNamesByIcon(type);
            for (int g = 0; g < 3 && g < names.Length; g++)
            {
                foreach (var iconName in names[g])
                {
                    var assetName = assets.TryGetValue(iconName, out var a) ? a : iconName;
                    var icon = NewIcon(content, type, assetName);
                    if (icon == null) return;
                    if (g == 0) icon.transform.Find("new")?.gameObject.SetActive(true);
                    if (g == 1) icon.transform.Find("skin")?.gameObject.SetActive(true);
                    int t = type;
                    icon.GetComponent<Button>()?.onClick.AddListener(() => Create(t, assetName));
                }
            }
        }
        ShowEmptyHint(content, type == PartType.Character);
    }

    private void BuildFavoriteList()
    {
        var content = Child(FavoriteContentPath);
        if (content == null) return;
        ClearChildren(content);
        var list = frameMaster?.favoriteList;
        if (list != null)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var fav = list[i];
                Log.Info(PictureName(fav.type, fav.assetName));
                var icon = NewIcon(content, fav.type, fav.assetName);
                if (icon == null) return;
                int t = fav.type;
                string name = fav.assetName;
                icon.GetComponent<Button>()?.onClick.AddListener(() =>
                {
                    Log.Info(name);
                    Create(t, name);
                });
            }
        }
        ShowEmptyHint(content, true);
    }

    private void Create(int type, string assetName)
    {
        if (frameMaster == null)
        {
            Log.Warning("MenuPanelController: no composer to create " + assetName);
            return;
        }
        frameMaster.OnButtonCreateFrameParts(type, assetName).Forget();
    }

    /// <summary>An icon from the template under <paramref name="content"/>, showing the part's picture.</summary>
    private SceneObject? NewIcon(Transform content, int type, string assetName)
    {
        var template = Resources.LoadTemplate(IconTemplateName);
        if (template == null)
        {
            WarnOnce("template", $"MenuPanelController: no template {IconTemplateName}");
            return null;
        }
        var icon = EngineObject.Instantiate(template, content);
        // Drawn by the camera that draws the list.
        SetLayer(icon.transform, content.gameObject.layer);
        var raw = icon.transform.Find("RawImage")?.GetComponent<RawImage>();
        if (raw != null) ShowPicture(raw, LoadPicture(type, PictureName(type, assetName)));
        return icon;
    }

    /// <summary>
    /// The picture of a part in its collection. A character's is its icon, named like the asset
    /// with "fg_" turned into "icon_" (as the icon lists name it); other parts show their own picture.
    /// </summary>
    internal static string PictureName(int type, string assetName)
    {
        if (type != PartType.Character) return assetName + ".png";
        return (assetName.Contains("fg_", StringComparison.Ordinal) ? assetName.Replace("fg_", "icon_", StringComparison.Ordinal) : "icon_" + assetName) + ".png";
    }

    /// <summary>The longest side of an icon's picture: its 112-unit area on the largest canvas scale.</summary>
    internal const int IconPictureSide = 256;

    private Texture2D? LoadPicture(int type, string pictureName)
    {
        var bundle = type switch
        {
            PartType.Character => DictionaryController.charaIcon,
            PartType.Sticker => DictionaryController.sticker,
            PartType.Decoration => DictionaryController.decoration,
            _ => null,
        };
        if (bundle == null)
        {
            WarnOnce("bundle" + type, $"MenuPanelController: no picture collection for part type {type}");
            return null;
        }
        try
        {
            // Icons show pictures small: a reduced copy, so the full-size decorations are decoded
            // only once they are placed.
            var tex = bundle.LoadThumbnail(pictureName, IconPictureSide);
            if (tex == null) Log.Warning("MenuPanelController: no picture " + pictureName);
            return tex;
        }
        catch (Exception ex) when (ex is AssetBundleException or InvalidOperationException)
        {
            // An unreadable or released collection leaves the icon without its picture.
            Log.Warning($"MenuPanelController: picture {pictureName}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Shows the picture whole and centred in the icon's picture area, or nothing without one.</summary>
    private static void ShowPicture(RawImage raw, Texture2D? tex)
    {
        raw.texture = tex;
        raw.enabled = tex != null;
        var area = raw.rectTransform;
        if (tex == null || area == null) return;
        // The template's picture area, fitted to the picture's shape about the same centre.
        var box = area.rect;
        var centre = area.TransformPoint(new Vector3(box.center, 0));
        float s = MathF.Min(box.width / tex.width, box.height / tex.height);
        if (!(s > 0)) return;
        area.anchorMin = area.anchorMax = new Vector2(0.5f, 0.5f);
        area.sizeDelta = new Vector2(tex.width * s, tex.height * s);
        area.position = centre;
    }

    /// <summary>Icon name (as the dictionary lists it) to the catalogue's asset name.</summary>
    private static Dictionary<string, string> AssetNamesByIcon(int type)
    {
        var table = type switch
        {
            PartType.Character => DictionaryController.characterDictionary,
            PartType.Sticker => DictionaryController.stickerDictionary,
            _ => DictionaryController.decorationDictionary,
        };
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (table.Count == 0) return map;
        int col = Array.IndexOf(table[0], "asset");
        if (col < 0) return map;
        for (int i = 1; i < table.Count; i++)
        {
            var row = table[i];
            if (col >= row.Length) continue;
            map.TryAdd(row[col].Replace("fg_", "icon_", StringComparison.Ordinal), row[col]);
        }
        return map;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var c in t.children) SetLayer(c, layer);
    }

    private static void ClearChildren(Transform content)
    {
        foreach (var c in content.children)
        {
            // Out of the row at once; the object itself goes at the end of the frame.
            c.gameObject.SetActive(false);
            EngineObject.Destroy(c.gameObject);
        }
    }

    private static void ShowEmptyHint(Transform content, bool hasHint)
    {
        if (!hasHint) return;
        var screen = content.parent?.parent?.parent;
        var hint = screen?.Find(EmptyHintName);
        if (hint == null) return;
        bool empty = true;
        foreach (var c in content.children)
            if (c.gameObject.activeSelf) { empty = false; break; }
        hint.gameObject.SetActive(empty);
    }

    private static string ContentPath(int type) => type switch
    {
        PartType.Character => CharacterContentPath,
        PartType.Sticker => StickerContentPath,
        _ => DecorationContentPath,
    };

    // ---- pieces of the panel ----

    // The search finds characters: on their tab it says so, on the other catalogues it says it
    // leads there, and the story and team panels do without it.
    private void ShowSearch(int tabNum)
    {
        bool shown = tabNum <= LastSearchTab;
        Input1?.SetActive(shown);
        TabPanel?.transform.Find(SearchButtonName)?.gameObject.SetActive(shown);
        var hint = Child(SearchHintPath);
        if (hint == null) return;
        string key = tabNum == 1 ? SearchHintKey : SearchElsewhereHintKey;
        if (hint.gameObject.GetComponent<TextLocalizer>() is { } localizer) localizer.key = key;
        if (dict != null && hint.gameObject.GetComponent<Text>() is { } text) text.text = dict.GetMenuMessage(key, 0);
    }

    private void ShowTab(int tabNum)
    {
        var tabs = Child(TabContentPath);
        if (tabs == null) return;
        for (int k = 0; k < tabs.childCount; k++) tabs.GetChild(k).gameObject.SetActive(k == tabNum - 1);
    }

    private void ShowToggle(Texture2D? picture)
    {
        var image = Child(ToggleButtonPath)?.gameObject.GetComponentInChildren<Image>(true);
        if (image != null) image.texture = picture;
    }

    private void MoveLayerController(Vector2 position)
    {
        if (Child(LayerControllerPath) is RectTransform layer) layer.anchoredPosition = position;
    }

    private static Graphic? TabGraphic(Button? b)
    {
        if (b == null) return null;
        return b.GetComponent<Image>() ?? b.targetGraphic;
    }

    private Transform? Child(string path)
    {
        var t = transform.Find(path);
        if (t == null) WarnOnce(path, $"MenuPanelController: no child {path}");
        return t;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }
}
