using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// The keyboard's side of the event system: which control holds the keyboard (the event system's
/// selection), Tab and Shift+Tab through the controls of the front-most layer in reading order,
/// F6 between regions, the arrows inside groups, Space and Return on the focused control, Return
/// and Escape for a layer's default and cancel, and where the focus goes when layers open and close.
/// </summary>
internal sealed class KeyboardFocus
{
    private readonly EventSystem _events;
    private FocusScope? _front;
    private readonly List<Stop> _stops = [];

    /// <summary>A control the keyboard can reach, where it is on the screen, and the group and region it is in.</summary>
    internal readonly record struct Stop(Selectable control, Rect screen, ArrowGroup? group, Behaviour? pane, bool clipped, ScrollRect? scroll);

    public KeyboardFocus(EventSystem events) { _events = events; }

    /// <summary>Whether the ring shows: since the last key that moved or used the focus, and until a pointer press.</summary>
    public bool RingShown { get; set; }

    /// <summary>Where the focus goes when nothing holds it and no layer is open (the picture of a frame scene).</summary>
    public Selectable? firstSelected { get; set; }

    public FocusScope? Front => _front;

    public static bool CanFocus(Selectable? s) =>
        s != null && s && s.isActiveAndEnabled && s.navigable && s.IsInteractable();

    /// <summary>
    /// Moves the focus as layers open and close, and off a control that went away or lies outside
    /// the front-most layer; runs every frame. Nothing focused stays so (a press on nothing).
    /// </summary>
    public void Keep()
    {
        var front = FrontScope();
        var selected = Selected();
        if (!ReferenceEquals(front, _front))
        {
            var closed = _front;
            _front = front;
            if (front != null && !front.seen)
            {
                front.seen = true;
                front.returnFocus = _previous != null && !Inside(_previous, front) ? _previous : null;
                // A dialog that put the focus on one of its own controls (a text field) keeps it there.
                if (selected == null || !CanFocus(selected) || !Inside(selected, front)) Focus(front.focusOnOpen ? InitialOf(front) : null);
            }
            else
            {
                var back = front?.lastFocus;
                if (!CanFocus(back) && closed is not null && (closed.IsDestroyed || !closed.isActiveAndEnabled)) back = closed.returnFocus;
                if (CanFocus(back) && Inside(back!, front)) Focus(back);
                else Focus(front != null ? InitialOf(front) : Usable(firstSelected));
            }
        }
        else if (!_started)
        {
            if (selected == null && _events.rawSelected == null) Focus(Usable(firstSelected));
        }
        else if (selected != null ? !Holds(selected) || !Inside(selected, front) : _events.rawSelected is { } gone && !gone)
        {
            Focus(front != null ? InitialOf(front) : Usable(firstSelected));
        }
        _started = true;
        _previous = Selected();
        if (front != null && _previous != null && Inside(_previous, front)) front.lastFocus = _previous;
    }

    private bool _started;
    private Selectable? _previous;

    // A control reached by the pointer may hold the focus without being a Tab stop.
    private static bool Holds(Selectable s) => s && s.isActiveAndEnabled && s.IsInteractable();

    private Selectable? Selected() => _events.currentSelectedGameObject?.GetComponent<Selectable>();

    private static Selectable? Usable(Selectable? s) => CanFocus(s) ? s : null;

    private void Focus(Selectable? s) => _events.SetSelectedGameObject(s != null ? s.gameObject : null);

    private Selectable? InitialOf(FocusScope scope)
    {
        if (CanFocus(scope.firstFocus)) return scope.firstFocus;
        if (CanFocus(scope.defaultButton)) return scope.defaultButton;
        Collect(scope);
        var ring = Ring();
        return ring.Count > 0 ? ring[0].control : null;
    }

    private static bool Inside(Selectable s, FocusScope? scope)
    {
        if (scope == null) return true;
        for (var t = s.transform; t != null; t = t.parent)
            if (t == scope.transform) return true;
        return false;
    }

    /// <summary>The open layer drawn last: the one on the canvas drawn last, else the later in its canvas's tree.</summary>
    private FocusScope? FrontScope()
    {
        var scopes = Engine.Current.FocusScopes;
        if (scopes.Count == 0) return null;
        if (scopes.Count == 1) return scopes[0];
        var order = Engine.Current.Raycaster.DrawOrder();
        FocusScope? best = null;
        int bestCanvas = -1;
        foreach (var s in scopes)
        {
            var canvas = RectTransformUtility.RootCanvasOf(s);
            int ci = canvas != null ? order.IndexOf(canvas) : -1;
            if (best == null || ci > bestCanvas || (ci == bestCanvas && DrawnAfter(s.transform, best.transform)))
            {
                best = s;
                bestCanvas = ci;
            }
        }
        return best;
    }

    // Within one tree, drawing goes parent first, then children in order.
    private static bool DrawnAfter(Transform a, Transform b)
    {
        var pa = PathOf(a);
        var pb = PathOf(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        return pa.Count > pb.Count;
    }

    private static List<int> PathOf(Transform t)
    {
        var path = new List<int>();
        for (; t.parent != null; t = t.parent) path.Add(t.GetSiblingIndex());
        path.Reverse();
        return path;
    }

    // ---- the keys ----

    /// <summary>Acts on this frame's keys; a key that did something is taken from later readers.</summary>
    public void HandleKeys(InputState input)
    {
        if (!input.AnyKeyPressed) return;
        // Each key with the modifiers of its own press: a quick Shift+Tab is still backwards even
        // when Shift was let go before the frame. Ctrl, Alt and Super make other shortcuts.
        bool Down(KeyCode k) => input.GetKeyDown(k) && (input.ModifiersOf(k) & ~KeyModifiers.Shift) == 0;
        bool Repeat(KeyCode k) => input.GetKeyRepeat(k) && (input.ModifiersOf(k) & ~KeyModifiers.Shift) == 0;
        bool Backwards(KeyCode k) => input.ModifiersOf(k).HasFlag(KeyModifiers.Shift);
        var focused = Selected();
        if (focused != null && !Holds(focused)) focused = null;

        if (Repeat(KeyCode.Tab))
        {
            RingShown = true;
            bool forward = !Backwards(KeyCode.Tab);
            if (focused is FocusArea { onTab: { } inner } && inner(forward)) { input.Consume(KeyCode.Tab); return; }
            MoveTab(focused, forward);
            input.Consume(KeyCode.Tab);
            return;
        }
        if (Down(KeyCode.F6))
        {
            RingShown = true;
            MovePane(focused, !Backwards(KeyCode.F6));
            input.Consume(KeyCode.F6);
            return;
        }
        if (Down(KeyCode.Escape))
        {
            if (_front != null && _front.Cancel()) input.Consume(KeyCode.Escape);
            return;
        }
        bool typing = focused != null && focused.takesKeys;
        bool returnKey = Down(KeyCode.Return) || Down(KeyCode.KeypadEnter);
        if (returnKey)
        {
            if (focused != null && !typing && focused.Activate())
            {
                RingShown = true;
                ConsumeReturn(input);
                return;
            }
            // Return in a dialog's text field ends the typing and answers with the default button.
            var d = _front?.defaultButton;
            if (CanFocus(d) && d != focused && (focused == null || !focused.takesKeys || focused is InputField) && d!.Activate())
            {
                if (!typing) ConsumeReturn(input);
            }
            return;
        }
        if (typing) return;
        if (Down(KeyCode.Space))
        {
            if (focused != null && focused.Activate())
            {
                RingShown = true;
                input.Consume(KeyCode.Space);
            }
            return;
        }
        foreach (var arrow in Arrows)
        {
            if (!Repeat(arrow)) continue;
            if (focused == null) return;
            if (focused.Navigate(arrow) || MoveArrow(focused, arrow))
            {
                RingShown = true;
                input.Consume(arrow);
            }
            return;
        }
    }

    private static readonly KeyCode[] Arrows = [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow];

    private static void ConsumeReturn(InputState input)
    {
        input.Consume(KeyCode.Return);
        input.Consume(KeyCode.KeypadEnter);
    }

    /// <summary>Moves to the next (or previous) stop of the front-most layer, round from the last to the first.</summary>
    public void MoveTab(Selectable? focused, bool forward)
    {
        Collect(_front);
        var ring = Ring();
        if (ring.Count == 0) return;
        int at = focused == null ? -1 : ring.FindIndex(s => s.control == focused || (s.group != null && s.group == GroupOf(focused)));
        int next = at < 0 ? (forward ? 0 : ring.Count - 1) : ((at + (forward ? 1 : -1)) % ring.Count + ring.Count) % ring.Count;
        Focus(ring[next].control);
        ScrollIntoView(ring[next].control);
    }

    private ArrowGroup? GroupOf(Selectable s)
    {
        foreach (var stop in _stops)
            if (stop.control == s) return stop.group;
        return null;
    }

    /// <summary>Moves to the first stop of the next region (the picture, the toolbar, the side panel).</summary>
    public void MovePane(Selectable? focused, bool forward)
    {
        Collect(_front);
        var ring = Ring();
        if (ring.Count == 0) return;
        var panes = new List<(Behaviour? pane, Selectable first)>();
        foreach (var s in ring)
            if (!panes.Exists(p => p.pane == s.pane)) panes.Add((s.pane, s.control));
        int at = -1;
        var own = focused == null ? null : ring.Find(s => s.control == focused).pane;
        if (focused != null) at = panes.FindIndex(p => p.pane == own);
        int next = at < 0 ? 0 : ((at + (forward ? 1 : -1)) % panes.Count + panes.Count) % panes.Count;
        Focus(panes[next].first);
    }

    /// <summary>Moves inside the focused control's group to the nearest control in the arrow's direction.</summary>
    private bool MoveArrow(Selectable focused, KeyCode arrow)
    {
        Collect(_front);
        var own = _stops.FindIndex(s => s.control == focused);
        if (own < 0 || _stops[own].group == null) return false;
        var group = _stops[own].group!;
        var from = _stops[own].screen.center;
        var dir = arrow switch
        {
            KeyCode.LeftArrow => new Vector2(-1, 0),
            KeyCode.RightArrow => new Vector2(1, 0),
            KeyCode.UpArrow => new Vector2(0, 1),
            _ => new Vector2(0, -1),
        };
        Selectable? best = null;
        float bestCost = float.MaxValue;
        foreach (var s in _stops)
        {
            if (s.group != group || s.control == focused) continue;
            var d = s.screen.center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float cost = along + 2 * across;
            if (cost < bestCost) { bestCost = cost; best = s.control; }
        }
        if (best == null && dir.X != 0)
        {
            // Along a grid's rows: past a row's end to the next row's start.
            var members = ReadingOrder(_stops.Where(s => s.group == group).ToList());
            int i = members.FindIndex(s => s.control == focused) + (dir.X > 0 ? 1 : -1);
            if (i >= 0 && i < members.Count) best = members[i].control;
        }
        if (best == null) return false;
        Focus(best);
        ScrollIntoView(best);
        if (group.activateOnMove) best.Activate();
        return true;
    }

    private static void ScrollIntoView(Selectable s)
    {
        var scroll = s.GetComponentInParent<ScrollRect>();
        if (scroll != null && s.rectTransform != null) scroll.ScrollIntoView(s.rectTransform);
    }

    // ---- the stops ----

    /// <summary>Every control the keyboard can reach in the layer (the whole screen when none is open), in tree order.</summary>
    private void Collect(FocusScope? scope)
    {
        _stops.Clear();
        if (scope != null)
        {
            var canvas = RectTransformUtility.RootCanvasOf(scope);
            var cam = canvas != null ? GraphicRaycaster.EventCamera(canvas) : null;
            Visit(scope.transform, cam, null, null, null, null);
            return;
        }
        foreach (var canvas in Engine.Current.Raycaster.DrawOrder())
        {
            var cam = GraphicRaycaster.EventCamera(canvas);
            if (canvas.renderMode != RenderMode.ScreenSpaceOverlay && cam == null) continue;
            Visit(canvas.transform, cam, null, null, null, null);
        }
    }

    // Out of a scroll view's sight is still reachable: the view scrolls to what takes the focus.
    private void Visit(Transform t, Camera? cam, Rect? clip, ArrowGroup? group, Behaviour? pane, ScrollRect? scrolled)
    {
        var o = t.gameObject;
        if (!o.activeInHierarchy) return;
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case CanvasGroup { enabled: true } g when !g.blocksRaycasts || !g.interactable || g.alpha <= 0.01f:
                    return;
                case RectMask2D { enabled: true } when t is RectTransform mrt:
                    var m = RectTransformUtility.ScreenRectOf(mrt, cam);
                    clip = clip is { } cl ? cl.Intersect(m) : m;
                    break;
                case ArrowGroup { enabled: true, byHierarchy: true } ag:
                    group = ag;
                    break;
                case FocusPane { enabled: true } fp:
                    pane = fp;
                    break;
                // The nearest scroll view places its controls: a list inside a scrolling pager reads where the list is.
                case ScrollRect { enabled: true } sr:
                    // A scroll view out of the window (a panel waiting out of sight) holds nothing reachable.
                    if (sr.viewRect is { } view && !OnScreen(RectTransformUtility.ScreenRectOf(view, cam))) return;
                    scrolled = sr;
                    break;
            }
        }
        foreach (var c in o.Components)
        {
            if (c is not Selectable s || !CanFocus(s) || t is not RectTransform rt) continue;
            var r = RectTransformUtility.ScreenRectOf(rt, cam);
            if (r.width < 1 || r.height < 1) continue;
            if (scrolled == null && !OnScreen(r)) continue;
            bool clipped = scrolled == null && clip is { } k && (k.width <= 0 || k.height <= 0 || r.xMax <= k.xMin || r.xMin >= k.xMax || r.yMax <= k.yMin || r.yMin >= k.yMax);
            var own = s.arrowGroup is { enabled: true } named && named.isActiveAndEnabled ? named : group;
            _stops.Add(new Stop(s, r, own, s is FocusArea ? s : pane, clipped, scrolled));
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], cam, clip, group, pane, scrolled);
    }

    private static bool OnScreen(Rect r) => r.xMax > 0 && r.yMax > 0 && r.xMin < Screen.width && r.yMin < Screen.height && r.width >= 1 && r.height >= 1;

    /// <summary>The Tab stops in order: one per group, lower tab orders first, then rows from the top, each row from the left.</summary>
    internal List<Stop> Ring()
    {
        var visible = new List<Stop>();
        var groupsDone = new HashSet<ArrowGroup>();
        var focused = Selected();
        foreach (var s in _stops)
        {
            if (s.group == null)
            {
                if (!s.clipped) visible.Add(s);
                continue;
            }
            if (!groupsDone.Add(s.group)) continue;
            var members = _stops.Where(m => m.group == s.group).ToList();
            var pick = members.Find(m => m.control == focused);
            if (pick.control == null && s.group.current is { } last) pick = members.Find(m => m.control == last && !m.clipped);
            if (pick.control == null) pick = members.Find(m => m.control is Toggle { isOn: true } && !m.clipped);
            if (pick.control == null) pick = ReadingOrder(members.Where(m => !m.clipped).ToList()).FirstOrDefault();
            if (pick.control != null) visible.Add(pick);
        }
        var ordered = new List<Stop>();
        foreach (var order in visible.Select(s => s.control.tabOrder).Distinct().Order())
            ordered.AddRange(InBlocks(visible.Where(s => s.control.tabOrder == order).ToList()));
        return ordered;
    }

    /// <summary>Reading order where a scroll view's controls come together, at the place of the view, in their own reading order.</summary>
    private static IEnumerable<Stop> InBlocks(List<Stop> stops)
    {
        var units = new List<Stop>();
        var blocks = new Dictionary<ScrollRect, List<Stop>>();
        foreach (var s in stops)
        {
            if (s.scroll == null) { units.Add(s); continue; }
            if (!blocks.TryGetValue(s.scroll, out var list))
            {
                blocks[s.scroll] = list = [];
                var view = s.scroll.viewRect;
                var at = view != null ? RectTransformUtility.ScreenRectOf(view, RectTransformUtility.EventCameraOf(s.scroll)) : s.screen;
                units.Add(s with { screen = at });
            }
            list.Add(s);
        }
        foreach (var u in ReadingOrder(units))
        {
            if (u.scroll == null) yield return u;
            else foreach (var s in ReadingOrder(blocks[u.scroll])) yield return s;
        }
    }

    /// <summary>Rows from the top of the screen, each row from the left; a control whose middle lies beside a row's first control belongs to that row.</summary>
    internal static List<Stop> ReadingOrder(List<Stop> stops)
    {
        var byTop = stops.OrderByDescending(s => s.screen.yMax).ThenBy(s => s.screen.xMin).ToList();
        var result = new List<Stop>(byTop.Count);
        var row = new List<Stop>();
        float rowBottom = 0, rowTop = 0;
        foreach (var s in byTop)
        {
            float mid = s.screen.center.Y;
            if (row.Count > 0 && (mid < rowBottom || mid > rowTop))
            {
                result.AddRange(row.OrderBy(r => r.screen.xMin));
                row.Clear();
            }
            if (row.Count == 0) { rowBottom = s.screen.yMin; rowTop = s.screen.yMax; }
            row.Add(s);
        }
        result.AddRange(row.OrderBy(r => r.screen.xMin));
        return result;
    }

    /// <summary>Notes the control last focused in each group, for Tab's return to it.</summary>
    public void Selected(Selectable? s)
    {
        var g = s?.arrowGroup ?? s?.GetComponentInParent<ArrowGroup>();
        if (g != null && (g.byHierarchy || s!.arrowGroup == g)) g.current = s;
    }

    /// <summary>The screen rectangle (pixels, origin bottom left) the ring goes round, or null when no ring shows.</summary>
    public Rect? RingRect()
    {
        if (!RingShown) return null;
        var s = Selected();
        if (s == null || !Holds(s) || s.rectTransform is not { } rt) return null;
        var r = RectTransformUtility.ScreenRectOf(rt, RectTransformUtility.EventCameraOf(s));
        var clip = ClipOf(s);
        if (clip is { } c) r = r.Intersect(c);
        return r.width > 0 && r.height > 0 ? r : null;
    }

    private static Rect? ClipOf(Selectable s)
    {
        Rect? clip = null;
        var cam = RectTransformUtility.EventCameraOf(s);
        for (var t = s.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<RectMask2D>() is { enabled: true } && t is RectTransform mrt)
            {
                var m = RectTransformUtility.ScreenRectOf(mrt, cam);
                clip = clip is { } c ? c.Intersect(m) : m;
            }
        return clip;
    }

    /// <summary>A press that reached no control gives the focus to the area under it (the picture), else takes it away.</summary>
    public SceneObject? AreaAt(Vector2 screen)
    {
        foreach (var a in Engine.Current.FocusAreas)
            if (CanFocus(a) && a.rectTransform is { } rt && Inside(a, _front)
                && RectTransformUtility.RectangleContainsScreenPoint(rt, screen, RectTransformUtility.EventCameraOf(a)))
                return a.gameObject;
        return null;
    }
}
