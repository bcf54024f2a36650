using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The list of cameras by name, opened by a long press on the switch-camera button: a choice
/// opens that camera and is remembered. The list is read when the menu opens.
/// </summary>
public class CameraMenu : Behaviour
{
    public const string PanelName = "CameraMenu";
    public const string ListName = "List";
    private static readonly Color Row = new(0.08f, 0.09f, 0.12f, 0.85f);
    private static readonly Color Current = new(0.2f, 0.42f, 0.7f, 0.95f);

    public SceneObject? panel;
    public Transform? list;

    /// <summary>The names shown, in the menu's order.</summary>
    public IReadOnlyList<string> Names { get; private set; } = [];

    public bool isOpen => panel != null && panel.activeSelf;

    public void Open()
    {
        // Both fields are set by Build; until then opening does nothing.
        if (panel == null || list == null) return;
        var controller = CameraScreen.Controller;
        var devices = controller?.deviceList ?? WebCamDevices.devices;
        // Loops over a copy, since destroying rows may change the child list being walked.
        foreach (var child in list.children.ToArray()) Destroy(child.gameObject);
        var names = devices.Select(d => d.name).ToList();
        string shown = controller?.cameraTexture?.deviceName ?? "";
        for (int i = 0; i < names.Count; i++)
        {
            // Each handler captures its own name; reading names[i] on a tap would use the loop's
            // final i, which is past the end.
            var name = names[i];
            // Rows are 86 apart and 76 high, leaving gaps of 10: row 0 sits at -50, row 1 at -136.
            CaptureUi.Button(list, "Camera " + i, () => Choose(name), new Vector2(0.5f, 1), new Vector2(0, -50 - 86 * i), new Vector2(500, 76), null, name,
                name == shown ? Current : Row);
        }
        if (names.Count == 0) CaptureUi.Label(list, "—", 26, Color.white);
        Names = names;
        panel.SetActive(true);
        panel.transform.SetAsLastSibling();
    }

    public void Choose(string name)
    {
        // Without a controller nothing is selected, but the menu still closes.
        CameraScreen.Controller?.SelectCamera(name);
        Close();
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>Builds the menu (closed) under <paramref name="parent"/>.</summary>
    public static CameraMenu Build(Transform parent)
    {
        var root = CaptureUi.Child("Camera Menu", parent);
        root.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        // It takes the touches meant for the scene while open.
        var panel = UiKit.Panel(PanelName, root.transform, new Color(0, 0, 0, 0.6f));
        panel.layer = parent.gameObject.layer;
        var card = CaptureUi.Panel(panel.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 620), new Color(0.12f, 0.13f, 0.16f, 0.96f));
        var title = CaptureUi.Label(card.transform, "Cameras", 28, Color.white, TextAnchor.UpperCenter);
        UiKit.Inset(title.gameObject, 0, 0, 0, 20);
        title.gameObject.AddComponent<TextLocalizer>().key = "camera_menu";
        var list = UiKit.Inset(CaptureUi.Child(ListName, card.transform), 0, 100, 0, 60);
        list.AddComponent<ArrowGroup>();
        var menu = root.AddComponent<CameraMenu>();
        // Open, it holds the keyboard; Escape closes it.
        panel.AddComponent<FocusScope>().onCancel = menu.Close;
        menu.panel = panel;
        menu.list = list.transform;
        CaptureUi.Button(card.transform, "Close", menu.Close, new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(240, 70), "close", "Close",
            new Color(0.35f, 0.36f, 0.4f, 0.95f));
        panel.SetActive(false);
        return menu;
    }
}
