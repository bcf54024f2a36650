using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// The layer strip of the edit scene: one icon per placed part, topmost part leftmost, the focused
/// one marked. A tap focuses a part, a long press and a drag move it to another layer (one edit,
/// the strip is not rebuilt for it). The composer rebuilds the strip through <see cref="Restart"/>;
/// the picture icon beside it stands for the background picture.
/// </summary>
public class LayerUIController : Behaviour, IEndDragHandler
{
    /// <summary>Templates of the strip and of one of its icons.</summary>
    public const string ListTemplate = "HorizontalList";
    public const string ElementTemplate = "LayerElement";

    /// <summary>Children of a strip icon: its picture and the mark of the focused part; child 3 shows in ordering mode.</summary>
    public const string ElementPicture = "RawImage";
    public const string ElementFocus = "FocusSolid";

    private SceneObject? iconList;
    private List<FramePartsController> frameList = [];
    private Template? listPrefab;
    private Template? elementPrefab;
    private ReOrderableListHorizontal? ReOrderableListHorizontal;
    private SceneObject? orderControlPanel;
    private FrameMasterController? frameMaster;
    private SceneObject? backgroundImage;

    /// <summary>How many times the strip was rebuilt.</summary>
    public int RestartCount { get; private set; }

    /// <summary>The current strip's list control, or none while the strip is put away.</summary>
    public ReOrderableListHorizontal? List => iconList != null && iconList ? ReOrderableListHorizontal : null;

    /// <summary>The parts the current strip shows, bottom layer first.</summary>
    public IReadOnlyList<FramePartsController> FrameList => frameList;

    protected override void Awake()
    {
        listPrefab = Resources.LoadTemplate(ListTemplate);
        elementPrefab = Resources.LoadTemplate(ElementTemplate);
        frameMaster = Central.Composer;
        backgroundImage = SceneObject.FindWithTag(SceneNames.BackgroundImage);
    }

    public void Restart()
    {
        RestartCount++;
        float scrolled = 0;
        if (iconList != null && iconList)
        {
            if (iconList.transform.Find(ReOrderableStrip.ContentPath) is RectTransform old) scrolled = old.anchoredPosition.X;
            // Out of the way at once: the new strip takes its place in this same frame.
            iconList.transform.SetParent(null, false);
            Destroy(iconList);
        }
        iconList = null;
        frameList = frameMaster?.GetFrameList() ?? [];
        if (listPrefab == null || elementPrefab == null)
        {
            Log.Error("LayerUIController: no strip templates");
            return;
        }

        iconList = Instantiate(listPrefab, transform);
        var list = iconList.GetComponentInChildren<ReOrderableListHorizontal>()!;
        ReOrderableListHorizontal = list;
        orderControlPanel = iconList.transform.childCount > 1 ? iconList.transform.GetChild(1).gameObject : null;

        int start = -1;
        list.AddOnChangeModeListener(on =>
        {
            orderControlPanel?.SetActive(on);
            foreach (var e in list.Elements)
                if (e.transform.childCount > 3) e.transform.GetChild(3).gameObject.SetActive(on);
        });
        list.AddOnSelectListener(index => frameMaster?.SelectFocus(index - ReOrderableStrip.ReferencePoints));
        list.AddOnBeginOrderListener(index => start = index);
        list.AddOnUpdateOrderListener(_ => { });
        list.AddOnEndOrderListener(index => frameMaster?.ShiftLayer(start - ReOrderableStrip.ReferencePoints, index - ReOrderableStrip.ReferencePoints));

        int n = frameList.Count;
        for (int k = 0; k < n; k++)
        {
            var part = frameList[n - 1 - k];
            var element = Instantiate(elementPrefab, transform);
            list.AddElement(element);
            if (element.transform.Find(ElementPicture)?.gameObject.GetComponent<RawImage>() is { } raw) raw.texture = LoadIcon(part);
            element.transform.Find(ElementFocus)?.gameObject.SetActive(part.isFocused);
        }

        var icon = transform.parent?.Find(SceneNames.PictureIcon);
        if (icon != null && backgroundImage != null)
        {
            bool hasPicture = backgroundImage.GetComponent<RawImage>()?.texture != null;
            if (icon.Find(EditPanelsBuilder.PictureIconImage)?.gameObject.GetComponent<Image>() is { } image) image.color = new Color(1, 1, 1, hasPicture ? 1f : 0.5f);
            icon.Find(EditPanelsBuilder.PictureIconFocus)?.gameObject.SetActive(backgroundImage.GetComponent<FramePartsController>() is { isFocused: true });
        }

        if (list.Content is { } content)
        {
            // The row must have its width before the kept scroll position is put back.
            content.gameObject.GetComponent<HorizontalLayoutGroup>()?.SetLayoutNow();
            content.anchoredPosition = new Vector2(scrolled, 0);
        }
    }

    /// <summary>Puts the strip away until the composer rebuilds it.</summary>
    public void OnPushDoneButton()
    {
        if (ReOrderableListHorizontal != null) ReOrderableListHorizontal.Interactable = false;
        if (iconList != null) Destroy(iconList);
        iconList = null;
    }

    /// <summary>The picture a part's icon shows, from the collection of its type.</summary>
    public Texture2D? LoadIcon(FramePartsController part)
    {
        var bundle = part.type switch
        {
            PartType.Character => DictionaryController.charaIcon,
            PartType.Sticker => DictionaryController.sticker,
            PartType.Decoration => DictionaryController.decoration,
            _ => null,
        };
        if (!PartType.IsStored(part.type))
        {
            Log.Error("LoadIcon");
            return null;
        }
        if (bundle == null) return null;
        string name = MenuPanelController.PictureName(part.type, part.assetName);
        try
        {
            return bundle.LoadAsset<Texture2D>(name);
        }
        catch (Exception ex) when (ex is AssetBundleException or InvalidOperationException)
        {
            Log.Warning($"LoadIcon: {name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>A scroll that pulled the strip past its start ended; a release over the trash is only noted.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        var under = eventData.pointerCurrentRaycast.gameObject;
        if (under != null && under.name == SceneNames.DeleteIcon) Log.Info(under.name);
    }

    // The Return that ends typing in a field belongs to the field, whichever runs first in that frame.
    private bool typing;
    private int escapeFrame = -1;

    /// <summary>
    /// This frame's Escape is the strip's (it leaves ordering mode or puts the strip away), whether
    /// the strip has read it yet or not; otherwise Escape is the scene's back.
    /// </summary>
    public bool TakesEscape =>
        escapeFrame == Time.frameCount
        || (List is { Interactable: true } list && (list.Orderable || InSight) && !typing && !FrameMasterController.KeysBlocked());

    // The open catalogue menu moves the strip out of sight: an Escape then is not the strip's.
    private static bool InSight => SceneObject.FindObjectOfType<MenuPanelController>() is not { IsOpen: true };

    protected override void LateUpdate() => typing = FrameMasterController.KeysBlocked();

    protected override void Update()
    {
        var list = List;
        if (list == null || !list.Interactable || typing || FrameMasterController.KeysBlocked()) return;
        if (Input.GetKeyDown(KeyCode.Escape) && (list.Orderable || InSight))
        {
            escapeFrame = Time.frameCount;
            if (list.Orderable) list.Orderable = false;
            else OnPushDoneButton();
        }
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) OnPushDoneButton();
    }
}
