using Pictavo.Platform;

// ==== SEAT: part behaviour ====
// The part-manipulation work replaces this file with the real behaviour (touch moves, pinch,
// pattern taps). Only the members the composer uses are here.
public class FramePartsController : Behaviour
{
    public RectTransform? m_rectTransform;
    public int type;
    public bool isFocused;
    public bool isDraging;
    public string assetName = "";
    public string patternName = "";

    private FrameMasterController? frameMaster;

    protected override void Awake()
    {
        m_rectTransform ??= gameObject.rectTransform;
        frameMaster = SceneObject.FindWithTag("EventSystem")?.GetComponent<FrameMasterController>();
    }

    public int GetFrameType() => type;

    public void changeFocus(bool focus)
    {
        isFocused = focus;
        var g = GetComponent<Graphic>();
        if (g != null) g.raycastTarget = focus;
        if (focus) frameMaster?.ChangeReturnIcon(true);
    }
}
