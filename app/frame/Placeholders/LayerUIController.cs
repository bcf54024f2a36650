using Pictavo.Platform;

// ==== SEAT: layer strip ====
// Stands in for the layer strip until it is built: the composer rebuilds it through Restart,
// which here only shows the picture icon's state.
public class LayerUIController : Behaviour
{
    private FrameMasterController? frameMaster;
    private SceneObject? backgroundImage;

    /// <summary>How many times the strip was rebuilt.</summary>
    public int RestartCount { get; private set; }

    protected override void Awake()
    {
        frameMaster = SceneObject.FindWithTag("EventSystem")?.GetComponent<FrameMasterController>();
        backgroundImage = SceneObject.FindWithTag("BackgroundImage");
    }

    public void Restart()
    {
        RestartCount++;
        var icon = transform.parent?.Find("PictureIcon");
        if (icon == null || backgroundImage == null) return;
        bool hasPicture = backgroundImage.GetComponent<RawImage>()?.texture != null;
        if (icon.Find("Image")?.gameObject.GetComponent<Image>() is { } image) image.color = new Color(1, 1, 1, hasPicture ? 1f : 0.5f);
        icon.Find("FocusSolid")?.gameObject.SetActive(backgroundImage.GetComponent<FramePartsController>() is { isFocused: true });
    }
}
