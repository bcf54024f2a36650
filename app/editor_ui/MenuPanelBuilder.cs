using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Builds the catalogue menu panel and its icon template in code. The panel lies along the
/// bottom edge of its parent (a full-screen canvas): the tab bar with the search field, the tab
/// contents (characters, stickers, decorations, favourites, then the story and team panels) and
/// the toggle button as a handle above its top edge. The top <c>closeHeight</c> units hold
/// "LayerController", the place of the layer strip, seen while the menu is closed.
/// </summary>
public static class MenuPanelBuilder
{
    public const float PanelHeight = 340;
    public const float StripHeight = 134;
    public const float IconSize = 128;
    private const float IconPictureInset = 8;

    // Opaque: the picture under the open panel must not show through the lists.
    private static readonly Color PanelColor = new(0.09f, 0.09f, 0.12f, 1f);
    private static readonly Color FieldColor = new(1, 1, 1, 0.95f);
    private static readonly Color LabelColor = new(0.12f, 0.12f, 0.14f);
    private static readonly Color HintColor = new(0.85f, 0.85f, 0.88f);
    private static readonly Color TileColor = new(0.93f, 0.93f, 0.96f);
    private static readonly Color NewColor = new(0.9f, 0.25f, 0.3f);
    private static readonly Color SkinColor = new(0.25f, 0.5f, 0.9f);

    private static readonly string[] TabKeys = ["tab_chara", "tab_sticker", "tab_decoration", "tab_favorite", "tab_story", "tab_team"];

    /// <summary>Names of the children of "TabContent", in tab order: tab k shows child k − 1.</summary>
    public static readonly string[] TabContentNames = ["CharacterList", "StickerList", "DecorationList", "FavoriteList", "StoryList", "TeamList"];

    /// <summary>
    /// Builds the panel "MenuPanel" under <paramref name="parent"/> with its
    /// <see cref="MenuPanelController"/> and returns it. Tabs 5 and 6 show "TabContent/StoryList"
    /// and "TabContent/TeamList", empty containers for the story and save-slot panels.
    /// </summary>
    public static SceneObject Build(Transform parent)
    {
        var panel = UiKit.Panel("MenuPanel", parent, PanelColor);
        UiKit.AnchorAt(panel, BottomMiddle, BottomMiddle, new Vector2(640, PanelHeight));

        // Tab contents fill the panel below the tab bar.
        var tabContent = UiKit.Node(MenuPanelController.TabContentPath, panel.transform, AnchorPreset.Bottom, new Vector2(0, PanelHeight - StripHeight));
        for (int i = 0; i < TabContentNames.Length; i++)
        {
            if (i < 4) IconList(TabContentNames[i], tabContent.transform, i == 0 ? "search_none" : i == 3 ? "favorite_none" : null);
            else UiKit.Node(TabContentNames[i], tabContent.transform);
        }

        UiKit.Node(MenuPanelController.LayerControllerPath, panel.transform, AnchorPreset.Top, new Vector2(0, StripHeight));

        var tabPanel = UiKit.Node("TabPanel", panel.transform, AnchorPreset.Top, new Vector2(0, StripHeight));
        var tabButtons = new Button[6];
        const float tabW = 100, tabH = 56, gap = 4;
        for (int i = 0; i < 6; i++)
        {
            tabButtons[i] = UiKit.Button("Button" + (i + 1), tabPanel.transform, null, Color.white, null, AnchorPreset.TopLeft, new Vector2(tabW, tabH), new Vector2(6 + i * (tabW + gap), -8));
            var tabLabel = Label(tabButtons[i].transform, TabKeys[i], 20, LabelColor);
            UiKit.Inset(tabLabel.gameObject, 4, 2, 4, 2);
            tabLabel.gameObject.AddComponent<LabelFitter>().minFontSize = 12;
        }
        var field = UiKit.Panel("InputField", tabPanel.transform, FieldColor, AnchorPreset.TopLeft, new Vector2(470, 52), new Vector2(10, -72));
        var input = field.AddComponent<InputField>();
        // Tall enough for a line of the field's size: a shorter box would truncate every line away.
        var text = UiKit.Inset(new SceneObject("Text", parent: field.transform), 12, 4, 12, 4).AddComponent<Text>();
        text.fontSize = 26;
        text.color = LabelColor;
        text.alignment = TextAnchor.MiddleLeft;
        text.font = Font.Load(FontLibrary.JapaneseFont);
        text.gameObject.AddComponent<FontLocalizer>();
        var placeholder = Label(field.transform, MenuPanelController.SearchHintKey, 24, new Color(0.42f, 0.42f, 0.47f), "Placeholder");
        placeholder.alignment = TextAnchor.MiddleLeft;
        UiKit.Inset(placeholder.gameObject, 12, 4, 12, 4);
        placeholder.gameObject.AddComponent<LabelFitter>();
        input.textComponent = text;
        input.placeholder = placeholder;
        var searchButton = UiKit.Button(MenuPanelController.SearchButtonName, tabPanel.transform, null, Color.white, null, AnchorPreset.TopLeft, new Vector2(140, 52), new Vector2(490, -72));
        Label(searchButton.transform, "search", 24, LabelColor);

        // The handle stands above the panel's top edge, so it stays in view when closed.
        var barDown = Chevron(down: true);
        var barUp = Chevron(down: false);
        var toggleButton = UiKit.Button(MenuPanelController.ToggleButtonPath, panel.transform, barDown, Color.white, null);
        UiKit.AnchorAt(toggleButton.gameObject, TopMiddle, BottomMiddle, new Vector2(120, 44));

        var menu = new MenuPanelController
        {
            TabPanel = tabPanel,
            Button1 = tabButtons[0],
            Input1 = field,
            Button2 = tabButtons[1],
            Button3 = tabButtons[2],
            Button4 = tabButtons[3],
            Button5 = tabButtons[4],
            Button6 = tabButtons[5],
            barUp = barUp,
            barDown = barDown,
        };
        panel.AddComponent(menu);
        toggleButton.onClick.AddListener(menu.ToggleButtonOn);
        searchButton.onClick.AddListener(menu.OnEnterSearchWord);
        // Return searches; merely leaving the field does not, or the tap that left it (on an
        // icon) would land on a list rebuilt under it.
        input.onEndEdit.AddListener(_ =>
        {
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) menu.OnEnterSearchWord();
        });
        return panel;
    }

    /// <summary>
    /// The icon of the catalogue lists ("CharaIcon"): a button on the root, the picture in
    /// "RawImage", and the markers "new" and "skin", hidden until a list shows them.
    /// </summary>
    public static SceneObject BuildCharaIcon(Transform? parent)
    {
        var icon = UiKit.Button(MenuPanelController.IconTemplateName, parent, FrameArt.Rounded, TileColor, null, AnchorPreset.Center, new Vector2(IconSize, IconSize)).gameObject;
        var picture = UiKit.Inset(new SceneObject("RawImage", parent: icon.transform), IconPictureInset, IconPictureInset, IconPictureInset, IconPictureInset).AddComponent<RawImage>();
        // Touches go to the button on the root.
        picture.raycastTarget = false;
        Marker("new", icon.transform, "NEW", NewColor);
        Marker("skin", icon.transform, "SKIN", SkinColor);
        return icon;
    }

    // ---- pieces ----

    /// <summary>"Name/Screen/Scroll View/Viewport/Content": a horizontal scroll view with one row of icons.</summary>
    private static void IconList(string name, Transform parent, string? emptyKey)
    {
        var list = UiKit.Node(name, parent);
        var screen = UiKit.Node("Screen", list.transform);
        var view = UiKit.Inset(new SceneObject("Scroll View", parent: screen.transform), 8, 8, 8, 8);
        // Icons hang from the top.
        var scroll = UiKit.SideScroll(view, new Color(1, 1, 1, 0.04f), new Vector2(0, 1), 12, 14);
        scroll.movementType = ScrollRect.MovementType.Elastic;

        if (emptyKey == null) return;
        var hint = Label(screen.transform, emptyKey, 26, HintColor, MenuPanelController.EmptyHintName);
        hint.alignment = TextAnchor.MiddleCenter;
        hint.raycastTarget = false;
        hint.gameObject.SetActive(false);
    }

    private static void Marker(string name, Transform icon, string literal, Color color)
    {
        var m = UiKit.Image(name, icon, null, color, AnchorPreset.TopLeft, new Vector2(58, 24), new Vector2(2, -2)).gameObject;
        var t = UiKit.Label("Text", m.transform, literal, 16, Color.white);
        t.fontStyle = FontStyle.Bold;
        t.font = Font.Load(FontLibrary.JapaneseFont);
        m.SetActive(false);
    }

    /// <summary>A localised label filling its parent.</summary>
    private static Text Label(Transform parent, string key, int size, Color color, string name = "Text")
    {
        var t = UiKit.Label(name, parent, "", size, color);
        t.font = Font.Load(FontLibrary.JapaneseFont);
        t.gameObject.AddComponent<FontLocalizer>();
        t.gameObject.AddComponent<TextLocalizer>().key = key;
        return t;
    }

    private static readonly Vector2 BottomMiddle = new(0.5f, 0);
    private static readonly Vector2 TopMiddle = new(0.5f, 1);

    /// <summary>A white chevron on a clear ground, pointing down (close) or up (open).</summary>
    private static Texture2D Chevron(bool down)
    {
        const int w = 60, h = 22, thick = 4;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Distance from the two strokes of a "V" (rows top first; flipped for "^").
                float row = down ? y : h - 1 - y;
                float half = w / 2f;
                float expect = MathF.Abs(x + 0.5f - half) / half * (h - thick) + thick / 2f;
                float d = MathF.Abs(row - (h - 1 - expect));
                float a = Math.Clamp(thick / 2f + 0.5f - d, 0, 1);
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        }
        return new Texture2D(w, h, px) { name = down ? "barDown" : "barUp" };
    }
}
