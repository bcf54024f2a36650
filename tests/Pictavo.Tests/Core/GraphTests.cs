/*
 * Checks the scene graph: sibling order, reparenting, lookups by name, path, tag and component,
 * and building objects from templates. The constructor loads an empty scene, and each test creates
 * its own objects in it, so they wake as soon as they are active and no frame has to run. Many
 * expectations turn on activity: an object is inactive as soon as one of its ancestors is, even if
 * its own flag is still set.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

public sealed class GraphTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GraphTests()
    {
        _host.Engine.Scenes.Register("S", _ => { });
        _host.LoadScene("S");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Joins the child names in sibling order, so one string comparison checks the whole order.
    /// </summary>
    private static string Names(Transform t) => string.Join(",", t.children.Select(c => c.name));

    [Fact]
    public void Sibling_index_orders_children_first_drawn_first()
    {
        var p = new SceneObject("P");
        foreach (var n in new[] { "a", "b", "c", "d" }) new SceneObject(n, parent: p.transform);
        Assert.Equal("a,b,c,d", Names(p.transform));
        // The index is the final place: d moves from 3 to 1, and b and c shift back by one.
        p.transform.Find("d")!.SetSiblingIndex(1);
        Assert.Equal("a,d,b,c", Names(p.transform));
        p.transform.Find("a")!.SetAsLastSibling();
        Assert.Equal("d,b,c,a", Names(p.transform));
        // A negative index is clamped to 0 instead of being refused, so c becomes the first child.
        p.transform.Find("c")!.SetSiblingIndex(-5);
        Assert.Equal("c,d,b,a", Names(p.transform));
        Assert.Equal(3, p.transform.Find("a")!.GetSiblingIndex());
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_placement_as_asked()
    {
        var a = new SceneObject("A", rect: false);
        a.transform.localPosition = new Vector3(10, 0, 0);
        a.transform.localScale = new Vector3(2, 2, 1);
        var b = new SceneObject("B", rect: false);
        b.transform.localPosition = new Vector3(-5, 3, 0);
        b.transform.localEulerAngles = new Vector3(0, 0, 90);
        var o = new SceneObject("O", rect: false, parent: a.transform);
        o.transform.localPosition = new Vector3(1, 1, 0);
        // The parent's scale applies before its offset: x = 10 + 2 * 1 = 12 and y = 0 + 2 * 1 = 2.
        var world = o.transform.position;
        Assert.Equal(new Vector3(12, 2, 0), world);

        // Keeping the world placement means that a new local one is computed. B sits at (-5, 3)
        // and is turned by 90 degrees, so the local position becomes about (-1, -17), and the
        // local scale has to make up for the lost factor of 2.
        o.transform.SetParent(b.transform, worldPositionStays: true);
        AssertNear(world, o.transform.position);
        AssertNear(new Vector3(2, 2, 1), o.transform.lossyScale);

        o.transform.SetParent(a.transform, worldPositionStays: false);
        var local = o.transform.localPosition;
        // Now the local values stay and the world position follows the new parent.
        o.transform.SetParent(b.transform, worldPositionStays: false);
        AssertNear(local, o.transform.localPosition);
        // A turn of 90 degrees maps (x, y) to (-y, x): local (-1, -17) becomes (17, -1), and
        // adding B's (-5, 3) gives (12, 2).
        AssertNear(new Vector3(-5, 3, 0) + new Vector3(-local.Y, local.X, 0), o.transform.position);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B", parent: a.transform);
        // Allowing this would close a loop of parents, and a walk up to the root would never end.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    [Fact]
    public void Path_lookup_sees_inactive_children_while_global_lookups_see_active_ones()
    {
        var canvas = new SceneObject("CanvasStory") { tag = "CanvasStory" };
        var display = new SceneObject("Story Display", parent: canvas.transform);
        var vertical = new SceneObject("Story Vertical", parent: display.transform);
        var text = new SceneObject("Text1", parent: vertical.transform) { tag = "Label" };
        // Switches off the text as well, although its own flag stays set. Transform.Find ignores
        // activity; SceneObject.Find and FindWithTag do not.
        display.SetActive(false);

        Assert.Same(text.transform, canvas.transform.Find("Story Display/Story Vertical/Text1"));
        Assert.Null(canvas.transform.Find("Story Display/Nope"));
        Assert.Null(SceneObject.Find("Text1"));
        Assert.Null(SceneObject.FindWithTag("Label"));
        Assert.Same(canvas, SceneObject.FindWithTag("CanvasStory"));

        display.SetActive(true);
        Assert.Same(text, SceneObject.Find("Text1"));
        // Without a leading slash the path may start at any depth. With one it must start at a
        // root object, which is why "/Story Display/..." finds nothing.
        Assert.Same(text, SceneObject.Find("Story Vertical/Text1"));
        Assert.Same(text, SceneObject.Find("/CanvasStory/Story Display/Story Vertical/Text1"));
        Assert.Null(SceneObject.Find("/Story Display/Story Vertical/Text1"));
        Assert.Same(text, SceneObject.FindWithTag("Label"));
    }

    [Fact]
    public void Global_lookup_returns_the_first_active_match_in_hierarchy_order()
    {
        var first = new SceneObject("Dup") { tag = "X" };
        var second = new SceneObject("Dup") { tag = "X" };
        Assert.Same(first, SceneObject.Find("Dup"));
        // With the first match inactive, the search goes on to the next one and does not give up
        // with null.
        first.SetActive(false);
        Assert.Same(second, SceneObject.Find("Dup"));
        Assert.Same(second, SceneObject.FindWithTag("X"));
        Assert.Single(SceneObject.FindGameObjectsWithTag("X"));
    }

    private sealed class Marker : Behaviour;

    [Fact]
    public void Component_lookups_in_children_and_parents_honour_inactive_flag()
    {
        var root = new SceneObject("R");
        var mid = new SceneObject("M", parent: root.transform);
        var leaf = new SceneObject("L", parent: mid.transform);
        var m = leaf.AddComponent<Marker>();
        var top = root.AddComponent<Marker>();
        // Both searches begin with the object they are called on, so root finds its own marker
        // before the leaf's, and the leaf finds its own before the root's.
        Assert.Same(top, root.GetComponentInChildren<Marker>());
        Assert.Same(m, leaf.GetComponentInParent<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>().Length);

        mid.SetActive(false);
        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        // The leaf is inactive through its parent, so its own marker is skipped and the search
        // climbs to the root, which is still active.
        Assert.Same(top, leaf.GetComponentInParent<Marker>());
        Assert.Same(m, leaf.GetComponentInParent<Marker>(includeInactive: true));
    }

    [Fact]
    public void Template_instances_keep_local_placement_name_and_wake_with_children_present()
    {
        string? found = null;
        Resources.RegisterTemplate("TestDialog", parent =>
        {
            var root = new SceneObject("built", parent: parent);
            root.rectTransform!.anchoredPosition = new Vector2(5, 7);
            // The callback is set before the probe is attached, and the button is created only
            // after that. The probe can find the button only if Awake waits until the whole
            // template is built.
            var probe = new Probe { OnAwake = p => found = p.transform.Find("Button")?.name };
            root.AddComponent(probe);
            new SceneObject("Button", parent: root.transform);
            return root;
        });
        var canvas = new SceneObject("Canvas");
        canvas.rectTransform!.localPosition = new Vector3(100, 100, 0);
        var inst = EngineObject.Instantiate(Resources.LoadTemplate("TestDialog")!, canvas.transform);
        // The instance takes the template's registered name and not "built", the name given inside
        // the factory.
        Assert.Equal("TestDialog", inst.name);
        Assert.Equal("Button", found);
        Assert.Same(canvas.transform, inst.transform.parent);
        // The canvas has been moved to (100, 100), yet the offset stays (5, 7): it is kept
        // relative to the new parent.
        Assert.Equal(new Vector2(5, 7), inst.rectTransform!.anchoredPosition);
        Assert.Null(Resources.LoadTemplate("Missing"));
    }

    /// <summary>
    /// Compares by distance, because rotations and inverse scales leave small rounding errors that
    /// exact equality would reject.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
