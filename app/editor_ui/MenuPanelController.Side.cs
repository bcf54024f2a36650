using System.Numerics;
using Pictavo.Platform;

public partial class MenuPanelController
{
    /// <summary>The panel stands beside the frame at the full height of the window (a wide window).</summary>
    private bool side;
    private bool _closedBeforeSide;
    private float _sideUnits = -1;
    private readonly Dictionary<RectTransform, RectPlacement> _phone = [];
    private readonly Dictionary<Text, int> _phoneFonts = [];
    private Color? _phoneViewportColor, _phoneGround;

    /// <summary>Tabs, search row and the gaps around them in the side panel, in interface units.</summary>
    private const float SideTabHeight = 64, SideTabGap = 6, SideSearchHeight = 56, SideFontSize = 20;
    private const float SideTabPanelHeight = SideTabGap + SideTabHeight + SideTabGap + SideSearchHeight + SideTabGap;

    internal bool IsSide => side;

    private static readonly string[] ListNames = ["CharacterList", "StickerList", "DecorationList", "FavoriteList"];

    protected override void LateUpdate()
    {
        var layout = FrameLayout.Current(edit: true);
        if (layout.Wide == side && (!side || layout.SideUnits == _sideUnits)) return;
        if (layout.Wide) ToSide(layout.SideUnits);
        else ToPhone();
    }

    private void ToSide(float units)
    {
        var scrolls = ListPositions();
        if (!side)
        {
            Remember();
            _closedBeforeSide = !isOpen;
            side = true;
            if (!isOpen) OpenMenu();
            else MoveLayerController(Vector2.Zero);
        }
        _sideUnits = units;
        var right = new Vector2(1, 0);
        if (rt != null) new RectPlacement(right, Vector2.One, right, new Vector2(units, -FrameLayout.TopBarUnits), Vector2.Zero).ApplyTo(rt);
        Child(ToggleButtonPath)?.gameObject.SetActive(false);
        // Beside the frame the panel lies on the window's plain ground, which is its own colour:
        // painting it again over two thirds of a large window would only cost.
        if (GetComponent<Image>() is { } ground)
        {
            _phoneGround ??= ground.color;
            ground.color = _phoneGround.Value with { a = 0 };
        }

        // Six tabs in one row across the panel, the search field and its button under them.
        float tabW = (units - SideTabGap * 7) / 6;
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (Buttons[i]?.rectTransform is not { } b) continue;
            RectPlacement.At(new Vector2(0, 1), new Vector2(0, 1), new Vector2(tabW, SideTabHeight), new Vector2(SideTabGap + i * (tabW + SideTabGap), -SideTabGap)).ApplyTo(b);
            foreach (var label in b.gameObject.GetComponentsInChildren<Text>()) label.fontSize = (int)SideFontSize;
        }
        float searchTop = -(SideTabGap * 2 + SideTabHeight);
        if (Input1?.rectTransform is { } field)
            RectPlacement.At(new Vector2(0, 1), new Vector2(0, 1), new Vector2(units - 170 - SideTabGap * 3, SideSearchHeight), new Vector2(SideTabGap, searchTop)).ApplyTo(field);
        if (Child("TabPanel/SearchButton") is RectTransform search)
            RectPlacement.At(Vector2.One, Vector2.One, new Vector2(170, SideSearchHeight), new Vector2(-SideTabGap, searchTop)).ApplyTo(search);
        if (TabPanel?.rectTransform is { } tabs)
            new RectPlacement(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, SideTabPanelHeight), Vector2.Zero).ApplyTo(tabs);

        // The layer strip along the foot, the tab contents between it and the tabs.
        if (Child(LayerControllerPath) is RectTransform strip)
            new RectPlacement(Vector2.Zero, right, new Vector2(0.5f, 0), new Vector2(0, MenuPanelBuilder.StripHeight), Vector2.Zero).ApplyTo(strip);
        if (Child(TabContentPath) is RectTransform content)
        {
            new RectPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).ApplyTo(content);
            content.offsetMin = new Vector2(0, MenuPanelBuilder.StripHeight);
            content.offsetMax = new Vector2(0, -SideTabPanelHeight);
        }
        foreach (var name in ListNames) SetListGrid(name, true);
        RestoreListPositions(scrolls);
    }

    private void ToPhone()
    {
        if (!side) return;
        var scrolls = ListPositions();
        side = false;
        _sideUnits = -1;
        foreach (var (r, placement) in _phone) placement.ApplyTo(r);
        foreach (var (label, size) in _phoneFonts) label.fontSize = size;
        if (_phoneGround is { } color && GetComponent<Image>() is { } ground) ground.color = color;
        Child(ToggleButtonPath)?.gameObject.SetActive(true);
        foreach (var name in ListNames) SetListGrid(name, false);
        if (_closedBeforeSide) CloseMenu();
        else OpenMenu();
        RestoreListPositions(scrolls);
    }

    /// <summary>Takes the phone layout's placements of everything the side layout moves.</summary>
    private void Remember()
    {
        if (_phone.Count > 0) return;
        void Take(Transform? t)
        {
            if (t is RectTransform r) _phone[r] = RectPlacement.Of(r);
        }
        Take(rt);
        foreach (var b in Buttons)
        {
            Take(b?.transform);
            if (b != null)
                foreach (var label in b.gameObject.GetComponentsInChildren<Text>()) _phoneFonts[label] = label.fontSize;
        }
        Take(Input1?.transform);
        Take(transform.Find("TabPanel/SearchButton"));
        Take(TabPanel?.transform);
        Take(transform.Find(LayerControllerPath));
        Take(transform.Find(TabContentPath));
    }

    /// <summary>The icons of a list in rows that scroll up and down (side panel) or in one row that scrolls sideways.</summary>
    private void SetListGrid(string list, bool grid)
    {
        var scroll = transform.Find($"{TabContentPath}/{list}/Screen/Scroll View")?.gameObject.GetComponent<ScrollRect>();
        if (scroll?.content == null) return;
        // The side panel is the lists' ground: a second see-through layer over it would only cost.
        if (scroll.viewport?.gameObject.GetComponent<Image>() is { } ground)
        {
            if (grid) _phoneViewportColor ??= ground.color;
            ground.color = grid ? ground.color with { a = 0 } : _phoneViewportColor ?? ground.color;
        }
        ScrollGrid.Set(scroll, grid, new Vector2(MenuPanelBuilder.IconSize, MenuPanelBuilder.IconSize), 14, 12);
    }

    /// <summary>How far along each list is scrolled, 0 at its start and 1 at its end, whichever way it scrolls.</summary>
    private Dictionary<string, float> ListPositions()
    {
        var along = new Dictionary<string, float>();
        foreach (var name in ListNames)
        {
            if (transform.Find($"{TabContentPath}/{name}/Screen/Scroll View")?.gameObject.GetComponent<ScrollRect>() is not { } s) continue;
            along[name] = ScrollGrid.Along(s);
        }
        return along;
    }

    private void RestoreListPositions(Dictionary<string, float> along)
    {
        foreach (var (name, t) in along)
        {
            if (transform.Find($"{TabContentPath}/{name}/Screen/Scroll View")?.gameObject.GetComponent<ScrollRect>() is not { } s) continue;
            ScrollGrid.MoveAlong(s, t);
        }
    }
}
