using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Builds a reorderable strip: the root carries the <see cref="ReOrderableListHorizontal"/>; its
/// first child "Scroll View" (sideways only) holds "Viewport" with its two end marks and
/// "Content", a row that lays its elements out and holds the two row-end marks ahead of them;
/// its second child "OrderControlPanel" is shown in ordering mode.
/// </summary>
public static class ReOrderableStrip
{
    public const string ContentPath = "Scroll View/Viewport/Content";
    public const int ReferencePoints = 2;

    private static readonly Vector2 LeftMiddle = new(0, 0.5f);
    private static readonly Vector2 RightMiddle = new(1, 0.5f);

    public static SceneObject Build(Transform? parent, string name, float spacing, Color viewportColor, Color orderingTint)
    {
        var root = UiKit.Node(name, parent);
        var scroll = UiKit.Node("Scroll View", root.transform);
        var sr = UiKit.SideScroll(scroll, viewportColor, LeftMiddle, (int)spacing, spacing);
        var viewport = sr.viewport!;
        var content = sr.content!;
        var viewportMin = Mark("ViewportMinMark", viewport, LeftMiddle, 0);
        var viewportMax = Mark("ViewportMaxMark", viewport, RightMiddle, 1);
        var contentMin = Mark("ContentMinMark", content, LeftMiddle, 0);
        var contentMax = Mark("ContentMaxMark", content, RightMiddle, 1);

        var panel = UiKit.Image("OrderControlPanel", root.transform, FrameArt.Rounded, orderingTint);
        panel.rectTransform!.sizeDelta = new Vector2(6, 6);
        panel.gameObject.SetActive(false);

        var list = root.AddComponent<ReOrderableListHorizontal>();
        list.viewportMinMark = viewportMin;
        list.viewportMaxMark = viewportMax;
        list.contentMinMark = contentMin;
        list.contentMaxMark = contentMax;
        return root;
    }

    // Marks go first in their parent, ahead of the row and its elements.
    private static RectTransform Mark(string name, Transform parent, Vector2 at, int sibling)
    {
        var o = UiKit.AnchorAt(new SceneObject(name, parent: parent), at, at, Vector2.Zero);
        o.AddComponent<LayoutElement>().ignoreLayout = true;
        o.transform.SetSiblingIndex(sibling);
        return o.rectTransform!;
    }
}
