/*
 * Builds the picture library's scene tree, then fills it from background work. `Open` creates the
 * static parts and starts two tasks it does not await: `List` reads the folders and adds a section
 * with its cells for each one that has pictures, and `CheckFileDialog` settles the state of the
 * "other file" button. From then on `Update` drives each frame: it lays out the grid if needed,
 * asks the `ThumbnailLoader` for cells near the view, and turns finished pixels into textures. A
 * cell's position in `_cells` is also its request id, which ties a finished thumbnail back to its
 * cell.
 */
using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// The picture library drawn over the scene: a header with the title and a cancel button, a
/// scrollable grid of thumbnails in sections (each folder's pictures newest first), and the
/// "other file" button for the desktop's file dialog. The grid is laid out as soon as a folder
/// is listed; thumbnails are asked for as their cells come into view and fill in as they arrive.
/// Escape cancels.
/// </summary>
public sealed class PictureLibraryView : Behaviour
{
    public const int Columns = 4;
    private const float Gap = 8, SectionHeight = 52, HeaderHeight = 112, FooterHeight = 104;
    private static readonly Color Back = new(0.07f, 0.075f, 0.09f, 1f);
    private static readonly Color Bar = new(0.12f, 0.13f, 0.16f, 1f);
    private static readonly Color Accent = new(0.32f, 0.46f, 0.78f, 1f);
    private static readonly Color Placeholder = new(0.18f, 0.19f, 0.23f, 1f);

    private ImagePicker _picker = null!;
    private ThumbnailLoader? _loader;
    private RectTransform _content = null!, _viewport = null!;
    private RectTransform _progressFill = null!;
    private Text _reading = null!;
    /// <summary>
    /// Only ever appended to: a request's id is an index into this list, so removing or reordering
    /// cells would put thumbnails on the wrong pictures.
    /// </summary>
    private readonly List<Cell> _cells = [];
    /// <summary>
    /// Each section owns the unbroken run of `_cells` from `firstCell`, `count` long.
    /// </summary>
    private readonly List<(Text label, int firstCell, int count)> _sections = [];
    /// <summary>
    /// The viewport width of the last layout. Setting it to -1, which no real width equals, makes
    /// the next `Update` lay the grid out again.
    /// </summary>
    private float _laidOutWidth = -1;
    private int _thumbnailsDone;
    private bool _listing = true;

    private sealed class Cell(int index, SceneObject obj, RawImage picture, LibraryPicture file)
    {
        public readonly int index = index;
        public readonly SceneObject obj = obj;
        public readonly RawImage picture = picture;
        public readonly LibraryPicture file = file;
        /// <summary>
        /// `requested` keeps a cell from being queued again on later frames; `arrived` is set for a
        /// failed picture too, so it no longer counts as waiting.
        /// </summary>
        public bool requested, arrived;
    }

    /// <summary>The files of the grid's cells in display order.</summary>
    public IReadOnlyList<LibraryPicture> Pictures => _cells.Select(c => c.file).ToArray();

    /// <summary>Whether the folders are still being read.</summary>
    public bool IsListing => _listing;

    /// <summary>How many cells show their thumbnail (or a mark for an unreadable picture).</summary>
    public int ThumbnailsShown => _thumbnailsDone;

    /// <summary>The cells in view that still wait for their thumbnail.</summary>
    public int VisibleWaiting => VisibleCells().Count(c => !c.arrived);

    /// <summary>The cell object of picture <paramref name="index"/> in display order.</summary>
    public SceneObject CellObject(int index) => _cells[index].obj;

    public Button OtherFileButton { get; private set; } = null!;

    /// <summary>
    /// Returns at once, while the folders are still being read, so the view starts with an empty
    /// grid. `title` is used only when the texts give no header; a null `picturesFolder` leaves
    /// just the albums.
    /// </summary>
    internal static PictureLibraryView Open(ImagePicker picker, string title, List<(string folder, string name)> albums, string? picturesFolder, string thumbnailFolder)
    {
        var texts = picker.texts;
        var root = new SceneObject("PictureLibrary");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 500;
        root.AddComponent<Image>().color = Back;

        var header = Box("Header", root.transform, Bar);
        header.rectTransform!.SetAnchors(AnchorPreset.Top, new Vector2(0, HeaderHeight));
        var titleText = Label("Title", header.transform, texts.header ?? title, 32, picker.font);
        titleText.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        // The cancel button ends at 16 + 150 = 166, so the title starts at 170 to stay clear of
        // it.
        titleText.rectTransform.offsetMin = new Vector2(170, 0);
        titleText.rectTransform.offsetMax = new Vector2(-20, 0);
        titleText.alignment = TextAnchor.MiddleCenter;
        var cancel = TextButton("Cancel", header.transform, texts.cancel, picker.font, picker.Cancel);
        cancel.rectTransform!.SetAnchors(AnchorPreset.Left, new Vector2(150, 0), new Vector2(16, 0));
        cancel.rectTransform.offsetMin = new Vector2(16, 22);
        cancel.rectTransform.offsetMax = new Vector2(166, -22);

        var progress = Box("Progress", root.transform, new Color(1, 1, 1, 0.06f));
        progress.rectTransform!.SetAnchors(AnchorPreset.Top, new Vector2(0, 6), new Vector2(0, -HeaderHeight));
        var fill = Box("Fill", progress.transform, Accent);
        fill.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        // The fill begins with no width; `Update` moves this anchor's X from 0 to 1 as the share
        // of the bar to cover.
        fill.rectTransform.anchorMax = new Vector2(0, 1);

        var scroll = new SceneObject("Scroll View", parent: root.transform);
        scroll.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        scroll.rectTransform.offsetMin = new Vector2(0, FooterHeight);
        // Leaves room for the header and the progress bar of 6 below it: 112 + 6 = 118 from the
        // top.
        scroll.rectTransform.offsetMax = new Vector2(0, -HeaderHeight - 6);
        var viewport = new SceneObject("Viewport", parent: scroll.transform);
        viewport.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        viewport.AddComponent<Image>().color = new Color(0, 0, 0, 0.01f);
        viewport.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", parent: viewport.transform);
        // The height starts at zero; `Layout` sets it once there are sections to measure.
        content.rectTransform!.SetAnchors(AnchorPreset.Top, new Vector2(0, 0));
        content.AddComponent<ArrowGroup>();
        var sr = scroll.AddComponent<ScrollRect>();
        sr.viewport = viewport.rectTransform;
        sr.content = content.rectTransform;
        sr.horizontal = false;
        sr.vertical = true;
        sr.movementType = ScrollRect.MovementType.Clamped;
        sr.scrollSensitivity = 60f;

        // A child of the scrolled content, so that `Layout` can place it below the last section
        // while more folders are being read.
        var reading = Label("Reading", content.transform, texts.reading, 26, picker.font);
        reading.color = new Color(1, 1, 1, 0.7f);
        reading.alignment = TextAnchor.MiddleCenter;

        var footer = Box("Footer", root.transform, Bar);
        footer.rectTransform!.SetAnchors(AnchorPreset.Bottom, new Vector2(0, FooterHeight));
        // The handler is empty because the view does not exist yet; `OnOtherFile` is attached once
        // it does.
        var other = TextButton("OtherFile", footer.transform, texts.otherFile, picker.font, () => { });
        other.rectTransform!.SetAnchors(AnchorPreset.Center, new Vector2(440, 64));

        // It holds the keyboard while open; Escape leaves it without a picture.
        var scope = root.AddComponent<FocusScope>();
        scope.onCancel = picker.Cancel;
        // Its pictures come in as they are read: the focus waits for Tab rather than land on Cancel.
        scope.focusOnOpen = false;
        var view = root.AddComponent<PictureLibraryView>();
        // The fields must be set before the two tasks start, since both run on this thread up to
        // their first await and read `_picker` or `_content`.
        view._picker = picker;
        view._content = content.rectTransform!;
        view._viewport = viewport.rectTransform!;
        view._progressFill = fill.rectTransform!;
        view._reading = reading;
        view.OtherFileButton = other.GetComponent<Button>()!;
        view.OtherFileButton.onClick.AddListener(view.OnOtherFile);
        // Usable once the desktop has said it offers a file dialog.
        view.OtherFileButton.interactable = false;
        view._loader = new ThumbnailLoader(thumbnailFolder);
        // Comes after the button is disabled: without a dialog to ask, or with an answer already
        // at hand, it finishes within this call, and disabling later would undo its result.
        view.CheckFileDialog(texts).Forget();
        view.List(albums, picturesFolder, texts).Forget();
        return view;
    }

    // ---- reading the folders ----

    private async Task List(List<(string folder, string name)> albums, string? pictures, PictureLibraryTexts texts)
    {
        var token = destroyCancellationToken;
        var albumFolders = albums.Select(a => a.folder).ToList();
        // A copy, because the loop below appends sub-folders and the caller's list must stay as it
        // was.
        var folders = new List<(string folder, string name)>(albums);
        if (pictures != null) folders.Add((pictures, texts.picturesSection));
        // An index loop, as the list grows while it runs and `Count` is read anew each time. With
        // two albums and the pictures folder it starts at 3 entries; four sub-folders found at the
        // third make it run to 7.
        for (int i = 0; i < folders.Count; i++)
        {
            var (folder, name) = folders[i];
            var files = await Task.Run(() => PictureLibraryScan.ListFolder(folder), token);
            // The token cannot interrupt a scan already running, so a result may still come back
            // after the view is gone; adding cells then would touch destroyed objects.
            if (IsDestroyed) return;
            if (files.Count > 0) AddSection(name, files);
            // The pictures folder's own sub-folders come after it, one level deep.
            if (pictures != null && folder == pictures)
            {
                var subs = await Task.Run(() => PictureLibraryScan.SubFolders(pictures, albumFolders), token);
                if (IsDestroyed) return;
                folders.AddRange(subs.Select(s => (s, Path.GetFileName(s))));
                // Keeps this branch from running again, so sub-folders are not searched for their
                // own. It is cleared only after the await because the lambda above reads the same
                // variable.
                pictures = null;
            }
        }
        _listing = false;
        // With no cells the label stays and says so; otherwise it is hidden and the layout
        // requested below takes back the space it held.
        if (_cells.Count == 0) _reading.text = texts.empty;
        else _reading.gameObject.SetActive(false);
        _laidOutWidth = -1;
    }

    private void AddSection(string name, List<LibraryPicture> files)
    {
        var label = Label("Section", _content.transform, name, 28, _picker.font);
        label.color = new Color(1, 1, 1, 0.85f);
        // Recorded before the loop adds this section's cells, so the count so far is the index of
        // its first one.
        _sections.Add((label, _cells.Count, files.Count));
        foreach (var f in files)
        {
            int index = _cells.Count;
            var o = new SceneObject("LibraryItem" + index, parent: _content.transform);
            var bg = o.AddComponent<Image>();
            bg.color = Placeholder;
            var button = o.AddComponent<Button>();
            button.targetGraphic = bg;
            var path = f.path;
            button.onClick.AddListener(() => _picker.Choose(path));
            var p = new SceneObject("Picture", parent: o.transform);
            p.rectTransform!.SetAnchors(AnchorPreset.Stretch);
            var raw = p.AddComponent<RawImage>();
            raw.raycastTarget = false;
            // Hidden until `Show` has a texture for it; until then the cell shows its placeholder
            // colour.
            p.SetActive(false);
            _cells.Add(new Cell(index, o, raw, f));
        }
        _laidOutWidth = -1;
    }

    private void Layout()
    {
        float width = _viewport.rect.width;
        // Runs every frame but works only after a change of width or a reset to -1. A width of
        // zero is not remembered, so the layout happens as soon as the viewport has a size.
        if (width <= 0 || width == _laidOutWidth) return;
        _laidOutWidth = width;
        // Four cells share what five gaps leave: a width of 1080 gives (1080 - 40) / 4 = 260.
        float cell = (width - Gap * (Columns + 1)) / Columns;
        float y = 0;
        foreach (var (label, first, count) in _sections)
        {
            label.rectTransform!.SetAnchors(AnchorPreset.TopLeft, new Vector2(width - 2 * Gap, SectionHeight), new Vector2(Gap * 2, -y));
            y += SectionHeight;
            for (int i = 0; i < count; i++)
            {
                var rt = _cells[first + i].obj.rectTransform!;
                int col = i % Columns, row = i / Columns;
                // `y` counts downward from the top while the anchored position counts upward,
                // hence the minus sign. `VisibleCells` turns it back.
                rt.SetAnchors(AnchorPreset.TopLeft, new Vector2(cell, cell), new Vector2(Gap + col * (cell + Gap), -(y + row * (cell + Gap))));
            }
            // Rounds up to whole rows: 5 pictures take (5 + 3) / 4 = 2 rows, so cells of 260 add 2
            // * 268 = 536.
            y += (count + Columns - 1) / Columns * (cell + Gap);
        }
        if (_reading.gameObject.activeSelf)
        {
            _reading.rectTransform!.SetAnchors(AnchorPreset.TopLeft, new Vector2(width, 80), new Vector2(0, -y - 10));
            // The label's height of 80 with 10 above and 10 below.
            y += 100;
        }
        _content.sizeDelta = new Vector2(0, y + Gap);
    }

    // ---- thumbnails ----

    private IEnumerable<Cell> VisibleCells(float extraScreens = 0)
    {
        float top = _content.anchoredPosition.Y, height = _viewport.rect.height;
        // The margin reaches both ways. Scrolled to 500 in a viewport 800 high, the range is 500
        // to 1300, and with one extra screen -300 to 2100. A cell that only partly overlaps it
        // counts.
        float from = top - height * extraScreens, to = top + height * (1 + extraScreens);
        foreach (var c in _cells)
        {
            var rt = c.obj.rectTransform!;
            float cy = -rt.anchoredPosition.Y;
            if (cy + rt.sizeDelta.Y >= from && cy <= to) yield return c;
        }
    }

    protected override void Update()
    {
        // Must come first: `VisibleCells` relies on the positions and sizes set here, and new
        // cells have none of their own yet.
        Layout();
        if (_loader == null) return;
        // What is in view first, then a screen ahead.
        foreach (var c in VisibleCells()) Ask(c);
        // Covers the cells in view again, but `Ask` skips those. The loader serves requests in
        // order, so this pass queues behind the first.
        foreach (var c in VisibleCells(1)) Ask(c);

        // Uploading a few per frame keeps frames smooth while a folder fills in.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // The count is tested before `TryTake`, so no thumbnail is taken from the queue and then
        // dropped. The time is checked after `Show`, so at least one ready thumbnail gets through
        // per frame, however slow: at 1.5 ms each, the third passes 4 ms and ends the loop.
        for (int n = 0; n < 12 && _loader.TryTake(out int id, out var pixels); n++)
        {
            Show(_cells[id], pixels);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds > 4) break;
        }
        // An empty library counts as complete once listing is over, which also avoids dividing by
        // zero.
        float done = _cells.Count == 0 ? (_listing ? 0 : 1) : (float)_thumbnailsDone / _cells.Count;
        // The total is unknown while folders are being read, so the bar is held under a limit
        // swinging between 0.1 and 0.6: with 0.9 done and the limit at 0.35 it shows 0.35.
        _progressFill.anchorMax = new Vector2(_listing ? Math.Min(done, 0.1f + 0.5f * MathF.Abs(MathF.Sin(Time.time * 2))) : done, 1);
    }

    private void Ask(Cell c)
    {
        if (c.requested) return;
        c.requested = true;
        _loader!.Request(c.index, c.file);
    }

    private void Show(Cell c, DecodedPicture? pixels)
    {
        if (c.arrived) return;
        c.arrived = true;
        _thumbnailsDone++;
        if (pixels == null)
        {
            // An unreadable picture gets a dark red cell and still counts as done. It stays
            // `requested`, so it is not tried again.
            c.obj.GetComponent<Image>()!.color = new Color(0.35f, 0.12f, 0.12f, 1f);
            return;
        }
        var tex = new Texture2D(pixels.width, pixels.height, pixels.rgba) { name = "thumbnail" };
        c.picture.texture = tex;
        // Fill the square cell: the middle of the longer side.
        float w = pixels.width, h = pixels.height;
        // A picture of 256 by 192 shows the middle 0.75 of its width, starting at 0.125; one of
        // 192 by 256 does the same with its height.
        c.picture.uvRect = w >= h ? new Rect((1 - h / w) / 2, 0, h / w, 1) : new Rect(0, (1 - w / h) / 2, 1, w / h);
        c.picture.gameObject.SetActive(true);
    }

    // ---- the desktop's file dialog ----

    private async Task CheckFileDialog(PictureLibraryTexts texts)
    {
        var dialog = _picker.fileDialog;
        // No dialog at all gives false without waiting, and the button then explains itself
        // through its label.
        bool available = dialog != null && await dialog.IsAvailableAsync();
        if (IsDestroyed) return;
        OtherFileButton.interactable = available;
        if (!available)
        {
            OtherFileButton.GetComponentInChildren<Text>()!.text = texts.noFileDialog;
            OtherFileButton.GetComponent<Image>()!.color = new Color(0.3f, 0.3f, 0.33f, 1f);
        }
    }

    private async void OnOtherFile()
    {
        var dialog = _picker.fileDialog;
        if (dialog == null) return;
        // Disabled while the dialog is open, so a second click cannot open another.
        OtherFileButton.interactable = false;
        string? path;
        try
        {
            path = await dialog.OpenPictureAsync(_picker.texts.header ?? _picker.request?.title ?? "", destroyCancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning($"the file dialog failed: {e.Message}");
            // A failed dialog is treated like a cancelled one: the button works again and nothing
            // is chosen.
            path = null;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (IsDestroyed) return;
        OtherFileButton.interactable = true;
        if (path != null) _picker.Choose(path);
    }

    protected override void OnDestroy()
    {
        _loader?.Dispose();
        // Makes `Update` stop before it could use the disposed loader.
        _loader = null;
        // The view owns the textures made in `Show`; cells whose thumbnail never came have none.
        foreach (var c in _cells) c.picture.texture?.Dispose();
    }

    // ---- building blocks ----

    private static SceneObject Box(string name, Transform parent, Color color)
    {
        var o = new SceneObject(name, parent: parent);
        o.AddComponent<Image>().color = color;
        return o;
    }

    private static Text Label(string name, Transform parent, string text, int size, Font? font)
    {
        var o = new SceneObject(name, parent: parent);
        var t = o.AddComponent<Text>();
        // Without a font the text component keeps its own default.
        if (font != null) t.font = font;
        t.text = text;
        t.fontSize = size;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleLeft;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Returns the object rather than the button, so callers can place it and fetch the `Button`
    /// when they need it.
    /// </summary>
    private static SceneObject TextButton(string name, Transform parent, string text, Font? font, Action onClick)
    {
        var o = Box(name, parent, Accent);
        var b = o.AddComponent<Button>();
        b.targetGraphic = o.GetComponent<Image>();
        b.onClick.AddListener(onClick);
        var label = Label("Label", o.transform, text, 26, font);
        label.rectTransform!.SetAnchors(AnchorPreset.Stretch);
        label.alignment = TextAnchor.MiddleCenter;
        return o;
    }
}

/// <summary>The desktop's own file dialog for choosing one picture.</summary>
public interface IFileDialog
{
    /// <summary>Whether the dialog can be shown on this desktop.</summary>
    Task<bool> IsAvailableAsync();

    /// <summary>The chosen file's path, or null when the user cancelled.</summary>
    Task<string?> OpenPictureAsync(string title, CancellationToken cancellationToken);
}
