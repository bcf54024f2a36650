using Pictavo.Platform;

/// <summary>
/// The story panel of the edit scene: it keeps what the composer last loaded into it and lets
/// the story icon show and hide the story window, the icon opaque while the window shows.
/// </summary>
public class StoryController : Behaviour
{
    private FrameMasterController? frameMaster;
    private Image? storyIcon;
    private bool display;

    public (bool display, int mode, string text1, string text2, string text3) LastSetUI { get; private set; }

    protected override void Awake()
    {
        frameMaster = SceneObject.FindWithTag(SceneNames.EventSystem)?.GetComponent<FrameMasterController>();
        storyIcon = SceneObject.FindWithTag(SceneNames.LayerUI)?.transform.parent?.Find(SceneNames.StoryIcon)?.gameObject.GetComponent<Image>();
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
