using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The save-slot list: one column per slot, the automatic slot first and then the ten team
/// slots, each labelled with its name and with a "Load" button; the team slots also have a
/// "Save" button. The buttons hand the slot to the composer. In the camera scene the list's
/// parent is moved into and out of view by two buttons of the scene. An empty slot's "Load" is
/// greyed out and says the slot is empty.
/// </summary>
public class FrameSaveUIController : Behaviour
{
    /// <summary>The column template: its label "Text" and its buttons "Save" and "Load".</summary>
    public const string ColumnTemplate = "SaveColumn";
    public const string SaveButton = "Save";
    public const string LoadButton = "Load";
    /// <summary>Menu keys of the "Load" label: a slot with a frame, an empty one.</summary>
    public const string LoadKey = "load", EmptyKey = "slot_empty";
    private static readonly Color EmptyLabel = new(1, 1, 1, 0.45f);

    public static readonly Vector2 OpenedPosition = Vector2.Zero;
    public static readonly Vector2 ClosedPosition = new(0, -1000);

    private Transform? content;
    private DictionaryController? dict;
    private bool built;
    // Whether each column shows its slot as empty, as last drawn.
    private bool[] shownEmpty = [];

    // Built when first shown: the team tab may stay hidden for the whole scene.
    protected override void Start()
    {
        if (!built) BuildColumns();
    }

    // A slot can be filled by any save of the frame, not only through this list.
    protected override void LateUpdate()
    {
        if (content == null) return;
        for (int n = 0; n < content.childCount && n < shownEmpty.Length; n++)
            if (shownEmpty[n] != string.IsNullOrWhiteSpace(FrameMasterController.LoadSlot(n))) ShowSlotState(n);
    }

    /// <summary>Whether the camera scene's list is in view.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The camera scene's team button: fresh columns, and the list in view.</summary>
    public void OnOpenTeamAtCamaraMode()
    {
        BuildColumns();
        IsOpen = true;
        PlaceHolder();
    }

    /// <summary>The camera scene's close button: the list out of sight.</summary>
    public void OnCloseTeamAtCamaraMode()
    {
        IsOpen = false;
        PlaceHolder();
    }

    /// <summary>
    /// Puts the list's holder in view or below the window's foot, as it is open or not; again after
    /// a layout has given the holder another shape.
    /// </summary>
    public void PlaceHolder()
    {
        if (transform.parent is not RectTransform holder) return;
        // A holder as tall as the window goes down by its whole height.
        holder.anchoredPosition = IsOpen ? OpenedPosition : new Vector2(0, MathF.Min(ClosedPosition.Y, -holder.rect.height));
        if (holder.gameObject.GetComponent<FocusScope>() is { } layer) layer.enabled = IsOpen;
    }

    /// <summary>Replaces the columns with one per slot, labelled as the slots are named now.</summary>
    public void BuildColumns()
    {
        built = true;
        dict ??= Central.Dictionary;
        content ??= transform.Find(SceneNames.FrameSaveListContent);
        if (content == null)
        {
            Log.Error($"FrameSaveUIController: no {SceneNames.FrameSaveListContent}");
            return;
        }
        var template = Resources.LoadTemplate(ColumnTemplate);
        if (template == null)
        {
            Log.Error($"FrameSaveUIController: no template {ColumnTemplate}");
            return;
        }
        // Gone from the row at once: the composer finds a slot's column by its index.
        while (content.childCount > 0)
        {
            var old = content.GetChild(content.childCount - 1).gameObject;
            old.transform.SetParent(null, false);
            Destroy(old);
        }
        shownEmpty = new bool[CO.FRAME_SAVE_MAX + 1];
        for (int n = 0; n <= CO.FRAME_SAVE_MAX; n++)
        {
            int slot = n;
            string label = n == FrameMasterController.autoSaveNum ? dict?.GetMenuMessage("autosave", 0) ?? "" : FrameMasterController.LoadSaveName(n);
            var column = Instantiate(template, content);
            column.layer = content.gameObject.layer;
            foreach (var t in column.GetComponentsInChildren<Transform>(includeInactive: true)) t.gameObject.layer = content.gameObject.layer;
            var text = column.GetComponentInChildren<Text>(includeInactive: true);
            if (text != null) text.text = label;
            var save = column.transform.Find(SaveButton);
            var load = column.transform.Find(LoadButton);
            save?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => Central.Require<FrameMasterController>(nameof(FrameSaveUIController))?.OnButtonSave(slot));
            load?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => Central.Require<FrameMasterController>(nameof(FrameSaveUIController))?.OnButtonLoad(slot));
            // The automatic slot is written by every edit, never by hand.
            if (n == FrameMasterController.autoSaveNum && save != null)
            {
                save.SetParent(null, false);
                Destroy(save.gameObject);
            }
            ShowSlotState(n);
        }
    }

    /// <summary>Shows whether slot <paramref name="n"/> holds a frame: an empty slot cannot be loaded, and its "Load" says so.</summary>
    public void ShowSlotState(int n)
    {
        if (content == null || n < 0 || n >= content.childCount) return;
        var load = content.GetChild(n).Find(LoadButton);
        if (load == null) return;
        bool empty = string.IsNullOrWhiteSpace(FrameMasterController.LoadSlot(n));
        if (n < shownEmpty.Length) shownEmpty[n] = empty;
        if (load.gameObject.GetComponent<Button>() is { } button) button.interactable = !empty;
        var label = load.gameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (label == null) return;
        string key = empty ? EmptyKey : LoadKey;
        if (label.gameObject.GetComponent<TextLocalizer>() is { } localizer) localizer.key = key;
        if (dict != null) label.text = dict.GetMenuMessage(key, 0);
        label.color = empty ? EmptyLabel : Color.white;
    }
}
