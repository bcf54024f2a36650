using Pictavo.Platform;

/// <summary>
/// The layer strip of the edit scene. The composer rebuilds it through <see cref="Restart"/>,
/// which shows the picture icon's state: opaque with a background picture, marked while the
/// background has the focus.
/// </summary>
public class LayerUIController : Behaviour
{
    private FrameMasterController? frameMaster;
    private SceneObject? backgroundImage;

    /// <summary>How many times the strip was rebuilt.</summary>
    public int RestartCount { get; private set; }

    protected override void Awake()
    {
        frameMaster = SceneObject.FindWithTag(SceneNames.EventSystem)?.GetComponent<FrameMasterController>();
        backgroundImage = SceneObject.FindWithTag(SceneNames.BackgroundImage);
    }

    public void Restart()
    {
        RestartCount++;
        var icon = transform.parent?.Find(SceneNames.PictureIcon);
        if (icon == null || backgroundImage == null) return;
        bool hasPicture = backgroundImage.GetComponent<RawImage>()?.texture != null;
        if (icon.Find(EditPanelsBuilder.PictureIconImage)?.gameObject.GetComponent<Image>() is { } image) image.color = new Color(1, 1, 1, hasPicture ? 1f : 0.5f);
        icon.Find(EditPanelsBuilder.PictureIconFocus)?.gameObject.SetActive(backgroundImage.GetComponent<FramePartsController>() is { isFocused: true });
    }
}
