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

    /// <summary>The edit scene's back button: asks whether to save the picture first.</summary>
    public void OnButtonBack()
    {
        var message = SystemMessage("confirm_storage");
        var dialog = Dialog.Open<DialogType02>(DialogTemplates.Type02);
        dialog.Init(message[0], message[1],
            () =>
            {
                dialog.Destroy(0);
                var capture = Central.Photograph;
                if (capture != null) capture.OnButtonSaveAndBack();
                else
                {
                    Log.Warning("OnButtonBack: no capture in this scene; going back without saving the picture");
                    GotoCameraMode();
                }
            },
            () =>
            {
                dialog.Destroy(0);
                GotoCameraMode();
            });
    }

    private static void LoadSceneChecked(string scene)
    {
        var scenes = Engine.Current.Scenes;
        if (scenes.IsRegistered(scene)) scenes.LoadScene(scene);
        else Log.Error($"no scene {scene} to load");
    }
}
