using Pictavo.Platform;
using Pictavo.UI;

/// <summary>The changes between the camera and edit scenes; each stores the frame as it stands first.</summary>
public partial class FrameMasterController
{
    public void GotoCameraMode()
    {
        SaveFrame(seacretCode);
        LoadSceneChecked(SceneNames.CameraMode);
    }

    public void GotoEditMode()
    {
        CameraScreen.Release();
        SaveFrame(seacretCode);
        LoadSceneChecked(SceneNames.EditMode);
    }

    public void ReloadCameraMode()
    {
        CameraScreen.Release();
        SaveFrame(seacretCode);
        LoadSceneChecked(SceneNames.CameraMode);
    }

    /// <summary>The camera scene's edit button: the edit scene starts without a background picture.</summary>
    public void OnButtonToEdit()
    {
        ReplaceBackgroundImageData(null);
        GotoEditMode();
    }

    /// <summary>The edit scene's back button and Escape: asks whether to save the picture first, unless it is saved as it is.</summary>
    public void OnButtonBack()
    {
        if (!PictureUnsaved)
        {
            GotoCameraMode();
            return;
        }
        Ask("confirm_storage",
            () =>
            {
                var capture = Central.Photograph;
                if (capture != null) capture.OnButtonSaveAndBack();
                else
                {
                    Log.Warning("OnButtonBack: no capture in this scene; going back without saving the picture");
                    GotoCameraMode();
                }
            },
            GotoCameraMode);
    }

    private static void LoadSceneChecked(string scene)
    {
        var scenes = Engine.Current.Scenes;
        if (scenes.IsRegistered(scene)) scenes.LoadScene(scene);
        else Log.Error($"no scene {scene} to load");
    }
}
