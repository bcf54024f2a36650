using Pictavo.Platform;

// Stand-in for the frame composer until the frame scenes arrive; removed when they are merged.
public class FrameMasterController : Behaviour
{
    public static Texture2D? backgroundImageData;

    public void SaveBackgroundImageData(Texture2D? tex) => backgroundImageData = tex;

    public void GotoEditMode()
    {
        SceneObject.Find("Camera Screen")?.GetComponent<DeviceCameraControllerQuad>()?.ReleaseCamera();
        Engine.Current.Scenes.LoadScene("EditMode");
    }

    public void GotoCameraMode() => Engine.Current.Scenes.LoadScene("CameraMode");

    public void OnButtonToEdit()
    {
        SaveBackgroundImageData(null);
        GotoEditMode();
    }

    public void OnButtonBack() => GotoCameraMode();
}
