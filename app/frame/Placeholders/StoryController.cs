using Pictavo.Platform;

// ==== SEAT: story panel ====
// Stands in for the story panel until it is built: it keeps what the composer last loaded and
// lets the story icon show and hide the window.
public class StoryController : Behaviour
{
    private FrameMasterController? frameMaster;
    private Image? storyIcon;
    private bool display;

    public (bool display, int mode, string text1, string text2, string text3) LastSetUI { get; private set; }

    protected override void Awake()
    {
        frameMaster = SceneObject.FindWithTag("EventSystem")?.GetComponent<FrameMasterController>();
        storyIcon = SceneObject.FindWithTag("LayerUI")?.transform.parent?.Find("StoryIcon")?.gameObject.GetComponent<Image>();
    }

    public void SetUI(bool d, int m, string t1, string t2, string t3)
    {
        LastSetUI = (d, m, t1, t2, t3);
        display = d;
        Recolour();
    }

    public void OnClickStoryIcon()
    {
        display = !display;
        Recolour();
        frameMaster?.SetStoryDisplay(display, true);
    }

    private void Recolour()
    {
        if (storyIcon != null) storyIcon.color = new Color(1, 1, 1, display ? 1f : 0.5f);
    }
}
