/*
 * Turns the live scene into a detached picture that other threads can read without touching the
 * scene. Build starts at the open focus scopes, or else at the canvases, and Visit walks down from
 * there, handing enabled Selectables to Control and, in dialogs, making label nodes of texts. The
 * result is shallow: a control or label hangs directly under its dialog, list or window, whatever
 * lies between them in the scene. IdOf keeps an object's id from one Build to the next, so two
 * snapshots can be compared and ObjectOf can lead a client's id back to its object.
 */
using System.Numerics;

namespace Pictavo.Platform;

/// <summary>The roles and states of the accessibility protocol this engine's controls take.</summary>
internal static class AtSpi
{
    /// <summary>
    /// These numbers go to clients unchanged in the answer to GetRole, so they must stay the
    /// protocol's own.
    /// </summary>
    public const uint RoleCheckBox = 7, RoleComboBox = 11, RoleDialog = 16, RoleFrame = 23, RoleImage = 27, RoleLabel = 29, RoleList = 31,
        RoleListItem = 32, RolePageTab = 37, RolePushButton = 43, RoleSlider = 51, RoleText = 61, RoleApplication = 75;

    /// <summary>
    /// Bit positions, not masks: StateFocused is 1 &lt;&lt; 12. StateCheckable at 41 lies beyond 32
    /// bits, which is why states are held in a ulong.
    /// </summary>
    public const int StateActive = 1, StateChecked = 4, StateEditable = 7, StateEnabled = 8, StateExpandable = 9, StateExpanded = 10,
        StateFocusable = 11, StateFocused = 12, StateModal = 16, StateSensitive = 24, StateShowing = 25, StateSingleLine = 26,
        StateVisible = 30, StateCheckable = 41;

    /// <summary>
    /// The event details a change of each bit is told under. A state missing here would still show
    /// in GetState, but its changes would not be signalled.
    /// </summary>
    public static readonly (int bit, string name)[] StateNames =
    [
        (StateActive, "active"), (StateChecked, "checked"), (StateEditable, "editable"), (StateEnabled, "enabled"), (StateExpandable, "expandable"),
        (StateExpanded, "expanded"), (StateFocusable, "focusable"), (StateFocused, "focused"), (StateModal, "modal"), (StateSensitive, "sensitive"),
        (StateShowing, "showing"), (StateSingleLine, "single-line"), (StateVisible, "visible"), (StateCheckable, "checkable"),
    ];

    public static string RoleName(uint role) => role switch
    {
        RoleCheckBox => "check box", RoleComboBox => "combo box", RoleDialog => "dialog", RoleFrame => "frame", RoleImage => "image",
        RoleLabel => "label", RoleList => "list", RoleListItem => "list item", RolePageTab => "page tab", RolePushButton => "push button",
        RoleSlider => "slider", RoleText => "text", RoleApplication => "application", _ => "unknown",
    };
}

/// <summary>One object of the tree as it was at a frame's end; read from the bus's threads.</summary>
internal sealed record AccessibleNode(int id, uint role, string name, int parent, int[] children, ulong states, (int x, int y, int w, int h) extents,
    string? action, string? text, int caret)
{
    /// <summary>
    /// The shift must be on 1UL: an int shift takes its count modulo 32, so bit 41 would test bit
    /// 9.
    /// </summary>
    public bool Has(int state) => (states & (1UL << state)) != 0;
}

/// <summary>The whole tree at one frame's end: the application (0), the window (1), and what the window shows.</summary>
internal sealed class AccessibleSnapshot(Dictionary<int, AccessibleNode> nodes, int focused)
{
    public IReadOnlyDictionary<int, AccessibleNode> Nodes => nodes;
    public int Focused => focused;
    /// <summary>
    /// Null for an id that is not in this frame's tree, -1 included, so callers can look up a
    /// parent or a parsed path untested.
    /// </summary>
    public AccessibleNode? this[int id] => nodes.GetValueOrDefault(id);
}

/// <summary>
/// Reads the scene into an <see cref="AccessibleSnapshot"/> on the main thread: the controls of the
/// screen when no layer is open, else one dialog (or list) per open layer holding its controls and
/// texts; each with its role, name, states and place in window pixels. Ids stay with their objects.
/// </summary>
internal sealed class AccessibleTree
{
    public const int RootId = 0, WindowId = 1;

    private readonly Engine _engine;
    private readonly Func<Vector2, Vector2> _toWindow;
    /// <summary>
    /// Keyed by instance, so a destroyed object's entry can still be found and removed whatever its
    /// own equality says.
    /// </summary>
    private readonly Dictionary<SceneObject, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, SceneObject> _objects = [];
    /// <summary>
    /// Counts on from the two fixed ids and is never taken back, so a stale id cannot come to mean
    /// another object.
    /// </summary>
    private int _next = 2;

    public AccessibleTree(Engine engine, Func<Vector2, Vector2> toWindow)
    {
        _engine = engine;
        _toWindow = toWindow;
    }

    /// <summary>The scene object of an id (main thread), or null when it is gone.</summary>
    public SceneObject? ObjectOf(int id) => _objects.TryGetValue(id, out var o) && o ? o : null;

    private int IdOf(SceneObject o)
    {
        if (_ids.TryGetValue(o, out int id)) return id;
        id = _next++;
        _ids[o] = id;
        _objects[id] = o;
        return id;
    }

    /// <summary>
    /// What one Build gathers while Visit recurses; focused stays -1 when no visited control is the
    /// selected one.
    /// </summary>
    private sealed class Building
    {
        public readonly Dictionary<int, AccessibleNode> nodes = [];
        public int focused = -1;
    }

    public AccessibleSnapshot Build(string title)
    {
        Prune();
        var b = new Building();
        var events = _engine.CurrentEventSystem;
        var selected = events?.currentSelectedGameObject;
        var windowKids = new List<int>();
        var scopes = _engine.FocusScopes.Where(s => s && s.isActiveAndEnabled).ToList();
        if (scopes.Count == 0)
        {
            foreach (var canvas in _engine.Raycaster.DrawOrder())
            {
                var cam = GraphicRaycaster.EventCamera(canvas);
                // A canvas that is not an overlay needs its camera to be placed on the screen;
                // without one it is left out.
                if (canvas.renderMode != RenderMode.ScreenSpaceOverlay && cam == null) continue;
                Visit(canvas.transform, cam, WindowId, windowKids, b, selected, labels: false);
            }
        }
        else
        {
            foreach (var scope in scopes)
            {
                int id = IdOf(scope.gameObject);
                var kids = new List<int>();
                var canvas = RectTransformUtility.RootCanvasOf(scope);
                var cam = canvas != null ? GraphicRaycaster.EventCamera(canvas) : null;
                bool list = scope.isList;
                // The walk comes before the scope's own node, because a dialog takes its name from
                // the first label among the kids found.
                Visit(scope.transform, cam, id, kids, b, selected, labels: !list);
                string name = list ? "" : kids.Select(k => b.nodes[k]).FirstOrDefault(n => n.role == AtSpi.RoleLabel)?.name ?? "";
                ulong states = Bits(AtSpi.StateEnabled, AtSpi.StateSensitive, AtSpi.StateVisible, AtSpi.StateShowing) | (list ? 0 : Bits(AtSpi.StateModal));
                b.nodes[id] = new AccessibleNode(id, list ? AtSpi.RoleList : AtSpi.RoleDialog, name, WindowId, [.. kids], states, Extents(scope.rectTransform, cam), null, null, 0);
                windowKids.Add(id);
            }
        }
        var (ww, wh) = (_engine.ScreenWidth, _engine.ScreenHeight);
        // Screen y grows upwards, so the window's top left is screen point (0, height) and its
        // bottom right is (width, 0).
        var corner = _toWindow(new Vector2(0, wh));
        var far = _toWindow(new Vector2(ww, 0));
        b.nodes[WindowId] = new AccessibleNode(WindowId, AtSpi.RoleFrame, title, RootId, [.. windowKids],
            Bits(AtSpi.StateActive, AtSpi.StateEnabled, AtSpi.StateSensitive, AtSpi.StateVisible, AtSpi.StateShowing),
            ((int)corner.X, (int)corner.Y, (int)(far.X - corner.X), (int)(far.Y - corner.Y)), null, null, 0);
        b.nodes[RootId] = new AccessibleNode(RootId, AtSpi.RoleApplication, title, -1, [WindowId], 0, default, null, null, 0);
        return new AccessibleSnapshot(b.nodes, b.focused);
    }

    /// <summary>
    /// Drops the ids of destroyed objects so the maps do not grow with each screen shown. Below 64
    /// entries the scan is skipped; ObjectOf tests the object itself, so a leftover entry does no
    /// harm.
    /// </summary>
    private void Prune()
    {
        if (_objects.Count < 64) return;
        foreach (var (id, o) in _objects.ToArray())
            if (!o)
            {
                _objects.Remove(id);
                _ids.Remove(o);
            }
    }

    /// <summary>
    /// Makes a mask of bit positions: Bits(1, 4) is 2 + 16 = 18.
    /// </summary>
    private static ulong Bits(params int[] states)
    {
        ulong v = 0;
        foreach (var s in states) v |= 1UL << s;
        return v;
    }

    /// <summary>
    /// Maps the rectangle's top left and bottom right, since window y runs downwards. With a
    /// mapping that only flips y on a screen 720 high, x 10 to 110 and y 20 to 60 give (10, 660,
    /// 100, 40).
    /// </summary>
    private (int, int, int, int) Extents(RectTransform? rt, Camera? cam)
    {
        if (rt == null) return default;
        var r = RectTransformUtility.ScreenRectOf(rt, cam);
        var a = _toWindow(new Vector2(r.xMin, r.yMax));
        var z = _toWindow(new Vector2(r.xMax, r.yMin));
        return ((int)MathF.Round(a.X), (int)MathF.Round(a.Y), (int)MathF.Round(z.X - a.X), (int)MathF.Round(z.Y - a.Y));
    }

    /// <summary>
    /// Walks depth first, adding nodes to the builder and their ids to the list in scene order.
    /// Objects that are neither control nor label leave no node; their children go to the same
    /// parent.
    /// </summary>
    private void Visit(Transform t, Camera? cam, int parent, List<int> into, Building b, SceneObject? selected, bool labels)
    {
        var o = t.gameObject;
        if (!o.activeInHierarchy) return;
        // A canvas group that lets clicks through or is all but transparent hides its whole
        // subtree: alpha 0.01 is left out, 0.02 is kept.
        foreach (var c in o.Components)
            if (c is CanvasGroup { enabled: true } g && !c.IsDestroyed && (!g.blocksRaycasts || g.alpha <= 0.01f)) return;
        var control = o.GetComponent<Selectable>();
        if (control != null && control.enabled && t is RectTransform rt)
        {
            var node = Control(control, rt, cam, parent, selected);
            if (node != null)
            {
                b.nodes[node.id] = node;
                into.Add(node.id);
                if (node.Has(AtSpi.StateFocused)) b.focused = node.id;
            }
            // A control is a leaf even when Control gave no node, so its inner texts do not appear
            // again as labels. A disabled Selectable does not get here and is walked like any
            // other object.
            return;
        }
        if (labels && o.GetComponent<Text>() is { enabled: true } text && text.text.Trim().Length > 0 && t is RectTransform lt)
        {
            int id = IdOf(o);
            b.nodes[id] = new AccessibleNode(id, AtSpi.RoleLabel, text.text.Trim(), parent, [], Bits(AtSpi.StateEnabled, AtSpi.StateVisible, AtSpi.StateShowing),
                Extents(lt, cam), null, null, 0);
            into.Add(id);
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], cam, parent, into, b, selected, labels);
    }

    private AccessibleNode? Control(Selectable s, RectTransform rt, Camera? cam, int parent, SceneObject? selected)
    {
        var r = RectTransformUtility.ScreenRectOf(rt, cam);
        // Under a pixel in either direction there is nothing to point at: no node, and no id is
        // spent.
        if (r.width < 1 || r.height < 1) return null;
        // A control scrolled out of view keeps its node and loses only the showing state. On a
        // screen 1280 wide, one that begins at x 1280 is outside.
        bool onScreen = r.xMax > 0 && r.yMax > 0 && r.xMin < _engine.ScreenWidth && r.yMin < _engine.ScreenHeight;
        int id = IdOf(s.gameObject);
        ulong st = Bits(AtSpi.StateVisible);
        if (onScreen) st |= Bits(AtSpi.StateShowing);
        if (s.IsInteractable()) st |= Bits(AtSpi.StateEnabled, AtSpi.StateSensitive);
        if (s.navigable) st |= Bits(AtSpi.StateFocusable);
        if (selected == s.gameObject) st |= Bits(AtSpi.StateFocused);
        uint role;
        // The kinds below replace this where another word fits, or set null, which also keeps the
        // Action interface from being offered.
        string? action = "click", text = null;
        int caret = 0;
        switch (s)
        {
            case Toggle toggle:
                role = AtSpi.RoleCheckBox;
                action = "toggle";
                st |= Bits(AtSpi.StateCheckable) | (toggle.isOn ? Bits(AtSpi.StateChecked) : 0);
                break;
            case Dropdown drop:
                role = AtSpi.RoleComboBox;
                action = "press";
                st |= Bits(AtSpi.StateExpandable) | (drop.IsExpanded ? Bits(AtSpi.StateExpanded) : 0);
                break;
            case InputField field:
                role = AtSpi.RoleText;
                action = null;
                text = field.text;
                caret = field.caretPosition;
                st |= Bits(AtSpi.StateSingleLine) | (field.readOnly ? 0 : Bits(AtSpi.StateEditable));
                break;
            case Slider:
                role = AtSpi.RoleSlider;
                action = null;
                break;
            case FocusArea:
                role = AtSpi.RoleImage;
                action = null;
                break;
            default:
                // What is left is a tab when its arrow group activates on moving, else an item
                // inside a list scope, else a button.
                role = s.arrowGroup is { activateOnMove: true } ? AtSpi.RolePageTab
                    : s.GetComponentInParent<FocusScope>() is { isList: true } ? AtSpi.RoleListItem : AtSpi.RolePushButton;
                break;
        }
        return new AccessibleNode(id, role, NameOf(s), parent, [], st, Extents(rt, cam), action, text, caret);
    }

    /// <summary>A given name, else the control's own text, else the text beside it in its row.</summary>
    private static string NameOf(Selectable s)
    {
        // A given name wins even when it comes back empty; the delegate runs at each Build, on the
        // main thread.
        if (s.GetComponent<AccessibleName>() is { text: { } given }) return given() ?? "";
        // The texts inside an input field are not searched, so what is typed does not become its
        // name.
        if (s is InputField) return Beside(s);
        foreach (var t in s.GetComponentsInChildren<Text>())
            if (t.gameObject.activeInHierarchy && t.text.Trim().Length > 0) return t.text.Trim();
        return Beside(s);
    }

    /// <summary>
    /// Takes the first sibling, in child order, that is active, is no control and has a Text of its
    /// own that is not blank. Texts deeper inside a sibling are not looked at.
    /// </summary>
    private static string Beside(Selectable s)
    {
        var row = s.transform.parent;
        if (row == null) return "";
        for (int i = 0; i < row.childCount; i++)
        {
            var o = row.GetChild(i).gameObject;
            if (o == s.gameObject || !o.activeInHierarchy || o.GetComponent<Selectable>() != null) continue;
            if (o.GetComponent<Text>() is { } t && t.text.Trim().Length > 0) return t.text.Trim();
        }
        return "";
    }
}
