using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// In a wide window, stands the camera scene's capture buttons in a bar beside the frame, top to
/// bottom, instead of over the picture, brings the effect choices up under the frame and opens
/// the team list over the bar, its slots in rows that scroll up and down; in a narrow one puts
/// them back where the phone layout has them. Only placements change: the buttons, their labels
/// and what they do stay.
/// </summary>
public sealed class CaptureBarLayout : Behaviour
{
    /// <summary>Each button of the bar: its place from the bar's top (positive) or foot (negative), in interface units.</summary>
    private static readonly (string name, float y)[] Places =
    [
        (SceneNames.OnButtonPicturePic, 60),
        (SceneNames.OnOpenTeamAtCamaraMode, 150),
        (SceneNames.OnButtonSetting, 236),
        ("ChangeCamera", 322),
        ("OnButtonShot", 0),
        ("OnButtonOpenEffectMenu", -250),
        (SceneNames.OnButtonToEdit, -120),
    ];

    private readonly Dictionary<RectTransform, RectPlacement> _phone = [];
    private bool? _wide;
    private (int, int) _screen;

    internal bool Wide => _wide == true;

    protected override void LateUpdate()
    {
        if (_screen == (Screen.width, Screen.height)) return;
        _screen = (Screen.width, Screen.height);
        var layout = FrameLayout.Current(edit: false);
        var teams = Find(SceneNames.FrameSaveHolder)?.gameObject.GetComponentInChildren<FrameSaveUIController>(true);
        var scroll = teams?.transform.Find("Screen/Scroll View")?.gameObject.GetComponent<ScrollRect>();
        // Read while the list still has the shape it was scrolled in.
        float along = scroll != null ? ScrollGrid.Along(scroll) : 0;
        if (layout.Wide) ToBar(layout);
        else if (_wide == true) foreach (var (r, placement) in _phone) placement.ApplyTo(r);
        if (scroll != null)
        {
            if (layout.Wide != _wide) ScrollGrid.Set(scroll, layout.Wide, new Vector2(EditPanelsBuilder.SaveColumnWidth, EditPanelsBuilder.SaveColumnHeight), 10, 10);
            ScrollGrid.MoveAlong(scroll, along);
        }
        _wide = layout.Wide;
        teams?.PlaceHolder();
    }

    private void ToBar(FrameLayout layout)
    {
        // From the window's right edge to the bar's, which stands against the frame.
        float gap = Screen.width / layout.Scale - layout.Frame.xMax / layout.Scale - FrameLayout.CameraSide;
        var bar = transform.Find("BottomBar") as RectTransform;
        if (bar != null)
        {
            Take(bar);
            new RectPlacement(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), new Vector2(FrameLayout.CameraSide, 0), new Vector2(-gap, 0)).ApplyTo(bar);
        }
        // The effect choices come up under the frame, not under the middle of the window.
        if (Find("EffectMenu") is RectTransform effects)
        {
            Take(effects);
            float x = layout.Frame.center.X / Screen.width;
            effects.anchorMin = new Vector2(x, effects.anchorMin.Y);
            effects.anchorMax = new Vector2(x, effects.anchorMax.Y);
        }
        // The team list, when up, covers the bar as the phone layout's covers the bottom bar: from
        // the frame's edge to the window's, the whole height.
        if (Find(SceneNames.FrameSaveHolder) is RectTransform holder)
        {
            Take(holder);
            new RectPlacement(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), new Vector2(FrameLayout.CameraSide + gap, 0), Vector2.Zero).ApplyTo(holder);
        }
        foreach (var (name, y) in Places)
        {
            if (Find(name) is not RectTransform r) continue;
            Take(r);
            // Held by the bar or by the canvas: either way centred on the bar's middle line.
            bool inBar = bar != null && r.parent == bar;
            float x = inBar ? 0 : -FrameLayout.CameraSide / 2 - gap;
            var anchor = new Vector2(inBar ? 0.5f : 1, y > 0 ? 1 : y < 0 ? 0 : 0.5f);
            RectPlacement.At(anchor, new Vector2(0.5f, 0.5f), r.sizeDelta, new Vector2(x, -y)).ApplyTo(r);
        }
    }

    private Transform? Find(string name)
    {
        foreach (var t in transform.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.name == name) return t;
        return null;
    }

    private void Take(RectTransform r)
    {
        if (!_phone.ContainsKey(r)) _phone[r] = RectPlacement.Of(r);
    }
}
