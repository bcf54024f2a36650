/*
 * Builds the settings dialog as a tree of scene objects and wires it to its controller. Register
 * hands the builders over under their template names; Build then creates the root, attaches the
 * SettingDialogController and adds the fixed parts, followed by the scrolling column. The helpers
 * make the rows and buttons without a caption and put each text into the controller's labels list
 * with its message key. The column's blocks are gathered in display order, and the relayoutContent
 * delegate stored on the controller stacks those that are active. That delegate has to run again
 * whenever a block is shown, hidden or resized.
 */
using System.Numerics;
using Pictavo;
using Pictavo.Platform;
using Pictavo.UI;

/// <summary>
/// The settings dialog's template "DialogSetting": a panel over the whole screen with the title
/// and a close button on top, the back-to-camera button at the foot and, between them, a
/// scrolling column of the settings, the pages, the clearing buttons and the licences. Also the
/// templates it opens: the licence page and the no-browser message.
/// </summary>
public static class SettingDialogTemplate
{
    /// <summary>
    /// Height of a settings row, a wide button and a button pair alike; the running offsets in
    /// Build and the row helpers advance by it.
    /// </summary>
    public const float RowHeight = 64;
    public const float Gap = 14;
    /// <summary>
    /// The 48 units taken off leave a margin of 24 on either side of whatever is centred in a panel
    /// of PanelWidth.
    /// </summary>
    private const float ContentWidth = DialogLook.PanelWidth - 48;

    /// <summary>The licence buttons: the label key and the package whose section each opens.</summary>
    public static readonly (string key, string package)[] LicenseButtons =
    [
        ("license_graphics", "Raylib-cs"),
        ("license_text", "SkiaSharp"),
        ("license_camera", "FlashCap"),
        ("license_fonts", "M+ FONTS"),
    ];

    /// <summary>
    /// Passes the build methods without running them, so it must come before the first request for
    /// one of these templates by name.
    /// </summary>
    public static void Register(Engine engine)
    {
        Resources.RegisterTemplate(SettingDialogController.TemplateName, Build);
        Resources.RegisterTemplate(DialogOpenPage.TemplateName, DialogOpenPage.Build);
        Resources.RegisterTemplate(LicensePage.TemplateName, LicensePage.Build);
    }

    private static SceneObject Build(Transform? parent)
    {
        var root = DialogLook.Root(SettingDialogController.TemplateName, parent);
        var d = root.AddComponent<SettingDialogController>();
        var panel = DialogLook.ScreenPanel(root);
        DialogLook.PanelTitle(d, panel, 34, "setting_title");
        DialogLook.CloseButton("OnClose", panel, d.OnClose);

        // The foot, always in view: the licences beside the way back, so they are found without scrolling.
        const float licencesWidth = 200;
        var licencesButton = DialogLook.Button(nameof(SettingDialogController.OnOpenLicenses), panel, new Vector2(licencesWidth, DialogLook.ButtonHeight), DialogLook.Link, 26);
        // Anchor and pivot are both the bottom middle, so x places the button's centre:
        // -ContentWidth / 2 + 100 puts its left edge at the column's left edge. The 24 units below
        // it are counted again in the scroll's bottom margin, so change both together.
        UiKit.AnchorAt(licencesButton.gameObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), licencesButton.rectTransform!.sizeDelta,
            new Vector2(-ContentWidth / 2 + licencesWidth / 2, 24));
        d.labels.Add((DialogLook.LabelOf(licencesButton), "license"));
        licencesButton.onClick.AddListener(d.OnOpenLicenses);
        // Takes what the licences button and one Gap leave. With its centre at ContentWidth / 2 -
        // backWidth / 2 the right edge meets the column's right edge, and 14 units stay free
        // between the two buttons.
        float backWidth = ContentWidth - licencesWidth - Gap;
        var back = DialogLook.Button(nameof(SettingDialogController.OnBackToCamera), panel, new Vector2(backWidth, DialogLook.ButtonHeight), DialogLook.Accent);
        UiKit.AnchorAt(back.gameObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), back.rectTransform!.sizeDelta, new Vector2(ContentWidth / 2 - backWidth / 2, 24));
        d.labels.Add((DialogLook.LabelOf(back), "back_to_camera"));
        back.onClick.AddListener(d.OnBackToCamera);

        // The column scrolls between the title and the back button; its clear background catches
        // drags and the wheel between the rows.
        var content = DialogLook.PageScroll(panel, 24 + DialogLook.ButtonHeight + 16, Color.clear).content!;

        // The order of adding is the order on screen. A block left out of this list gets no
        // position from relayoutContent and adds nothing to the scroll height.
        var blocks = new List<RectTransform>();

        // Voice and language.
        var voiceRow = Row(d, content, "Voice", "voice");
        d.voiceToggle = CheckBox(voiceRow, "voiceToggle");
        d.voiceToggle.onValueChanged.AddListener(_ => d.OnChangeVoice());
        blocks.Add(voiceRow);
        var langRow = Row(d, content, "Language", "language");
        d.langDropdown = DropDown(langRow, "langDropdown", 250);
        d.langDropdown.onValueChanged.AddListener(_ => d.OnChangeLang());
        blocks.Add(langRow);

        // The desktop's camera settings.
        var desktop = Block("Desktop", content, 0);
        // Running distance from the block's top, advanced by each heading or row through the ref
        // parameter, so it ends as the block's height.
        float y = 0;
        var heading = Heading(d, desktop, "Heading", "camera_settings", ref y);
        var cameraRow = Row(d, desktop, "Camera", "camera_device", ref y);
        d.cameraDropdown = DropDown(cameraRow, "cameraDropdown", 300);
        d.fillToggle = CheckBox(Row(d, desktop, "Fill", "fill_frame", ref y), "fillToggle");
        d.mirrorPreviewToggle = CheckBox(Row(d, desktop, "MirrorPreview", "mirror_preview", ref y), "mirrorPreviewToggle");
        d.mirrorSavedToggle = CheckBox(Row(d, desktop, "MirrorSaved", "mirror_saved", ref y), "mirrorSavedToggle");
        d.timerDropdown = DropDown(Row(d, desktop, "SelfTimer", "self_timer", ref y), "timerDropdown", 200);
        // The block was made with height 0 and gets its real one here: a heading of 44 and five
        // rows of 64 give 364. relayoutContent reads this value, so without it the next block
        // would overlap these rows.
        desktop.sizeDelta = new Vector2(ContentWidth, y);
        // Holding the whole block lets the section be switched off as one; relayoutContent then
        // closes the space it took.
        d.desktopSection = desktop.gameObject;
        blocks.Add(desktop);

        // Outside pages.
        blocks.Add(WideButton(d, content, nameof(SettingDialogController.OnOpenInfo), "info", d.OnOpenInfo));
        blocks.Add(WideButton(d, content, nameof(SettingDialogController.OnOpenVelmora), "velmora", d.OnOpenVelmora));
        blocks.Add(WideButton(d, content, nameof(SettingDialogController.OnOpenUpdate), "update_page", d.OnOpenUpdate));

        // Clearing.
        var half = new Vector2((ContentWidth - Gap) / 2, RowHeight);
        // Two buttons of the half size and one Gap add up to ContentWidth. They start out under
        // the content and are moved into their row by Pair.
        var clearCache = DialogLook.Button(nameof(SettingDialogController.OnCrearCache), content, half, DialogLook.Quiet, 24);
        d.labels.Add((DialogLook.LabelOf(clearCache), "clear_cache"));
        clearCache.onClick.AddListener(d.OnCrearCache);
        var clearTeam = DialogLook.Button(nameof(SettingDialogController.OnClearTeam), content, half, DialogLook.Quiet, 24);
        d.labels.Add((DialogLook.LabelOf(clearTeam), "clear_team"));
        clearTeam.onClick.AddListener(d.OnClearTeam);
        blocks.Add(Pair(content, "Clearing", clearCache, clearTeam));

        // Licences: one page, opened at the section of each button's package.
        var licences = Block("Licenses", content, 0);
        // Offsets restart because they are measured from the top of this block, not of the column.
        y = 0;
        Heading(d, licences, "Heading", "license", ref y);
        // Takes two entries per turn, so LicenseButtons must hold an even number; an odd one would
        // read past the end.
        for (int i = 0; i < LicenseButtons.Length; i += 2)
        {
            var pair = new Button[2];
            for (int k = 0; k < 2; k++)
            {
                var (key, package) = LicenseButtons[i + k];
                var b = DialogLook.Button("License " + package, licences, half, DialogLook.Link, 22);
                d.labels.Add((DialogLook.LabelOf(b), key));
                // The package variable is declared inside the loop, so each listener keeps its own
                // value.
                b.onClick.AddListener(() => d.OnOpenLicense(package));
                pair[k] = b;
            }
            var row = Pair(licences, "Row" + i / 2, pair[0], pair[1]);
            row.anchoredPosition = new Vector2(0, -y);
            y += RowHeight + Gap;
        }
        // Drops the gap after the last row: 44 + 2 × 78 = 200, less 14, gives 186. relayoutContent
        // adds the space between blocks itself.
        licences.sizeDelta = new Vector2(ContentWidth, y - Gap);
        blocks.Add(licences);

        // Walks the blocks from the top, with y negative downwards. The voice row lands at 0, the
        // language row at -78 and the desktop block at -156; the block after that lands at -534,
        // or at -156 while the desktop block is inactive. It tests activeSelf, so blocks still
        // count while the dialog around them is inactive.
        d.relayoutContent = () =>
        {
            float top = 0;
            foreach (var b in blocks)
            {
                if (!b.gameObject.activeSelf) continue;
                b.anchoredPosition = new Vector2(0, -top);
                top += b.sizeDelta.Y + Gap;
            }
            // The last block's gap is not part of the height; with no active block the difference
            // would be -14, hence the floor of 0.
            content.sizeDelta = new Vector2(0, MathF.Max(0, top - Gap));
        };
        d.relayoutContent();
        return root;
    }

    /// <summary>
    /// Serves as both anchor and pivot, so a control's right edge sits on its row's right edge.
    /// </summary>
    private static readonly Vector2 RightMiddle = new(1, 0.5f);

    // An element hung from the top of its parent, in the middle of its width.
    private static RectTransform Block(string name, Transform parent, float height) => DialogLook.Block(name, parent, ContentWidth, height);

    /// <summary>
    /// Makes the row without a position; the caller or relayoutContent sets it. The label's width
    /// of 280 lasts until CheckBox or DropDown calls LabelBeside, which finds it by the name
    /// "Label".
    /// </summary>
    private static RectTransform Row(SettingDialogController d, Transform parent, string name, string key)
    {
        var row = Block(name, parent, RowHeight);
        var label = UiKit.Label("Label", row, "", 26, DialogLook.SystemText, TextAnchor.MiddleLeft, AnchorPreset.Left, new Vector2(280, RowHeight));
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.verticalOverflow = VerticalWrapMode.Truncate;
        label.gameObject.AddComponent<LabelFitter>();
        d.labels.Add((label, key));
        return row;
    }

    // The row's label takes the width its control leaves, so a long one is cut nowhere.
    private static void LabelBeside(RectTransform row, float controlWidth)
    {
        if (row.Find("Label") is RectTransform label) label.sizeDelta = new Vector2(ContentWidth - controlWidth - Gap, label.sizeDelta.Y);
    }

    /// <summary>
    /// For rows inside a block: they follow one another without a Gap, and y moves on to where the
    /// next one starts.
    /// </summary>
    private static RectTransform Row(SettingDialogController d, Transform parent, string name, string key, ref float y)
    {
        var row = Row(d, parent, name, key);
        row.anchoredPosition = new Vector2(0, -y);
        y += RowHeight;
        return row;
    }

    /// <summary>
    /// The parent must be a RectTransform, or the cast throws. A heading takes 44 units of the
    /// block's height.
    /// </summary>
    private static Text Heading(SettingDialogController d, Transform parent, string name, string key, ref float y)
    {
        var text = DialogLook.Label(name, (RectTransform)parent, ContentWidth, 24, DialogLook.FlavorText, TextAnchor.MiddleLeft);
        text.rectTransform!.anchoredPosition = new Vector2(0, -y);
        d.labels.Add((text, key));
        y += 44;
        return text;
    }

    /// <summary>
    /// Returns the button's own rectangle as the block, since its size already holds the height
    /// that relayoutContent reads.
    /// </summary>
    private static RectTransform WideButton(SettingDialogController d, Transform parent, string name, string key, Action onClick)
    {
        var b = DialogLook.Button(name, parent, new Vector2(ContentWidth, RowHeight), DialogLook.Link, 26);
        d.labels.Add((DialogLook.LabelOf(b), key));
        b.onClick.AddListener(onClick);
        return b.rectTransform!;
    }

    /// <summary>
    /// Keeps the buttons' sizes, so they must come in at half width. Centres at ±(ContentWidth +
    /// Gap) / 4 then put the outer edges at ±ContentWidth / 2 and the inner ones 7 units either
    /// side of the middle.
    /// </summary>
    private static RectTransform Pair(Transform parent, string name, Button left, Button right)
    {
        var row = Block(name, parent, RowHeight);
        foreach (var (b, x) in new[] { (left, -(ContentWidth + Gap) / 4), (right, (ContentWidth + Gap) / 4) })
        {
            var rt = b.rectTransform!;
            rt.SetParent(row, false);
            rt.SetAnchors(AnchorPreset.Center, rt.sizeDelta, new Vector2(x, 0));
        }
        return row;
    }

    /// <summary>A square box at the right end of a row, with a mark shown while on.</summary>
    private static Toggle CheckBox(RectTransform row, string name)
    {
        // A box of 56 in a row of 64 leaves 4 units above and below.
        var box = UiKit.AnchorAt(new SceneObject(name, parent: row), RightMiddle, RightMiddle, new Vector2(56, 56));
        LabelBeside(row, 56);
        var frame = box.AddComponent<Image>();
        DialogLook.Round(frame, DialogLook.Field, DialogLook.FieldBorder, 12, 3);
        var mark = UiKit.Image("Checkmark", box.transform, null, Color.white, AnchorPreset.Center, new Vector2(36, 36));
        DialogLook.Round(mark, DialogLook.Accent, DialogLook.Accent, 8, 0);
        var toggle = box.AddComponent<Toggle>();
        toggle.targetGraphic = frame;
        toggle.graphic = mark;
        return toggle;
    }

    /// <summary>A drop-down at the right end of a row: its caption and an arrow.</summary>
    private static Dropdown DropDown(RectTransform row, string name, float width)
    {
        var o = UiKit.AnchorAt(new SceneObject(name, parent: row), RightMiddle, RightMiddle, new Vector2(width, 56));
        LabelBeside(row, width);
        var frame = o.AddComponent<Image>();
        DialogLook.Round(frame, DialogLook.Field, DialogLook.FieldBorder, 14, 2);
        var caption = UiKit.Label("Label", o.transform, "", 24, DialogLook.SystemText, TextAnchor.MiddleLeft);
        // The 40 units on the right keep the caption clear of the arrow.
        UiKit.Inset(caption.gameObject, 16, 4, 40, 4);
        UiKit.AnchorAt(UiKit.Label("Arrow", o.transform, "▼", 18, DialogLook.Quiet).gameObject, RightMiddle, RightMiddle, new Vector2(40, 56), new Vector2(-4, 0));
        var dropdown = o.AddComponent<Dropdown>();
        dropdown.targetGraphic = frame;
        dropdown.captionText = caption;
        dropdown.itemHeight = 56;
        dropdown.listColor = DialogLook.PanelFill;
        dropdown.itemColor = DialogLook.PanelFill;
        dropdown.selectedItemColor = DialogLook.FlavorBox;
        dropdown.listBorderColor = DialogLook.FieldBorder;
        return dropdown;
    }
}
