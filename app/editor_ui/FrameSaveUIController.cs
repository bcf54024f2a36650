using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The save-slot list: one column per slot, the automatic slot first and then the ten team
/// slots, each labelled with its name and with a "Load" button; the team slots also have a
/// "Save" button. The buttons hand the slot to the composer. In the camera scene the list's
/// parent is moved into and out of view by two buttons of the scene.
/// </summary>
public class FrameSaveUIController : Behaviour
{
    /// <summary>The column template: its label "Text" and its buttons "Save" and "Load".</summary>
    public const string ColumnTemplate = "SaveColumn";
    public const string SaveButton = "Save";
    public const string LoadButton = "Load";

    public static readonly Vector2 OpenedPosition = Vector2.Zero;
    public static readonly Vector2 ClosedPosition = new(0, -1000);

    private Transform? content;
    private DictionaryController? dict;
    private bool built;

    // Built when first shown: the team tab may stay hidden for the whole scene.
    protected override void Start()
    {
        if (!built) BuildColumns();
    }

    /// <summary>The camera scene's team button: fresh columns, and the list in view.</summary>
    public void OnOpenTeamAtCamaraMode()
    {
        BuildColumns();
        if (transform.parent is RectTransform holder) holder.anchoredPosition = OpenedPosition;
    }

    /// <summary>The camera scene's close button: the list out of sight.</summary>
    public void OnCloseTeamAtCamaraMode()
    {
        if (transform.parent is RectTransform holder) holder.anchoredPosition = ClosedPosition;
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
        }
    }
}
