using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The pieces the application's interfaces are made of: an object placed by an anchor preset,
/// a coloured panel, a picture, a label and a button. Each takes its parent and its placement;
/// what a piece adds beyond that (a localiser, a font) the builder adds to what it returns.
/// </summary>
public static class UiKit
{
    /// <summary>
    /// Makes <paramref name="o"/> a screen-space canvas that holds the whole reference area on a
    /// screen of any shape and grows past it on the longer side, so what anchors to an edge
    /// follows the window's edge and nothing laid out for the reference is cut off.
    /// </summary>
    public static Canvas ScreenCanvas(SceneObject o, int sortingOrder = 0)
    {
        var canvas = o.AddComponent<Canvas>();
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>, placed by <paramref name="preset"/>.</summary>
    public static SceneObject Node(string name, Transform? parent, AnchorPreset preset = AnchorPreset.Stretch, Vector2 size = default, Vector2 offset = default)
    {
        var o = new SceneObject(name, parent: parent);
        o.rectTransform!.SetAnchors(preset, size, offset);
        return o;
    }

    /// <summary>
    /// Places <paramref name="o"/> at one point of its parent (such as the middle of an edge,
    /// which no preset names), its own <paramref name="pivot"/> on that point.
    /// </summary>
    public static SceneObject AnchorAt(SceneObject o, Vector2 point, Vector2 pivot, Vector2 size, Vector2 offset = default)
    {
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = point;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        return o;
    }

    /// <summary>
    /// Makes <paramref name="view"/> a scroll view that moves sideways only: a masked "Viewport" of
    /// <paramref name="viewportColor"/> holding "Content", a row from the left edge that grows with
    /// its children; the row's pivot says where they hang from.
    /// </summary>
    public static ScrollRect SideScroll(SceneObject view, Color viewportColor, Vector2 contentPivot, int padding, float spacing)
    {
        var viewport = Panel("Viewport", view.transform, viewportColor);
        viewport.AddComponent<RectMask2D>();
        var content = Node("Content", viewport.transform, AnchorPreset.Left);
        content.rectTransform!.pivot = contentPivot;
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(padding, padding, 0, 0);
        row.spacing = spacing;
        row.childAlignment = TextAnchor.MiddleLeft;
        content.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.viewport = viewport.rectTransform;
        scroll.content = content.rectTransform;
        scroll.horizontal = true;
        scroll.vertical = false;
        return scroll;
    }

    /// <summary>Stretches <paramref name="o"/> over its parent, inset by the given margins.</summary>
    public static SceneObject Inset(SceneObject o, float left, float bottom, float right, float top)
    {
        var rt = o.rectTransform!;
        rt.SetAnchors(AnchorPreset.Stretch);
        rt.offsetMin = new Vector2(left, bottom);
        rt.offsetMax = new Vector2(-right, -top);
        return o;
    }

    /// <summary>A rectangle filled with <paramref name="color"/>; it takes touches.</summary>
    public static SceneObject Panel(string name, Transform? parent, Color color, AnchorPreset preset = AnchorPreset.Stretch, Vector2 size = default, Vector2 offset = default)
    {
        var o = Node(name, parent, preset, size, offset);
        o.AddComponent<Image>().color = color;
        return o;
    }

    /// <summary>A picture (or a plain colour without one) that lets touches through.</summary>
    public static Image Image(string name, Transform? parent, Texture2D? texture, Color color, AnchorPreset preset = AnchorPreset.Stretch, Vector2 size = default, Vector2 offset = default)
    {
        var image = Node(name, parent, preset, size, offset).AddComponent<Image>();
        image.texture = texture;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A text that lets touches through; without <paramref name="color"/>, in the text's own dark grey.</summary>
    public static Text Label(string name, Transform? parent, string text, int fontSize, Color? color, TextAnchor alignment = TextAnchor.MiddleCenter,
        AnchorPreset preset = AnchorPreset.Stretch, Vector2 size = default, Vector2 offset = default)
    {
        var t = Node(name, parent, preset, size, offset).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        if (color is { } c) t.color = c;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Gives a control that shows no text (an icon) the name screen readers say: the menu text of
    /// <paramref name="key"/> in the language of the moment.
    /// </summary>
    public static T Named<T>(T control, string key) where T : Component
    {
        control.gameObject.AddComponent<AccessibleName>().text = () =>
            SceneObject.FindWithTag(SceneNames.EventSystem)?.GetComponent<DictionaryController>()?.GetMenuMessage(key, 0) ?? "";
        return control;
    }

    /// <summary>A button drawn by its own picture or colour, which shows its pressed state.</summary>
    public static Button Button(string name, Transform? parent, Texture2D? picture, Color color, Action? onClick,
        AnchorPreset preset = AnchorPreset.Center, Vector2 size = default, Vector2 offset = default)
    {
        var o = Node(name, parent, preset, size, offset);
        var image = o.AddComponent<Image>();
        image.texture = picture;
        image.color = color;
        var button = o.AddComponent<Button>();
        button.targetGraphic = image;
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }
}
