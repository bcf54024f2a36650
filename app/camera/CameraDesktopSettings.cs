using Pictavo;
using Pictavo.Platform;

/// <summary>The camera's settings as the settings dialog shows them; every change is stored and takes effect at once.</summary>
public sealed class CameraDesktopSettings : IDesktopSettings
{
    public static void Register(Engine engine) => DesktopSettings.Current = new CameraDesktopSettings();

    /// <summary>The cameras as the camera scene knows them, else as the system lists them now.</summary>
    public IReadOnlyList<string> CameraNames =>
        (SceneObject.Find(SceneNames.CameraScreen)?.GetComponent<DeviceCameraControllerQuad>()?.deviceList ?? WebCamDevices.devices).Select(d => d.name).ToList();

    public string CameraName { get => CameraSettings.DeviceName; set => CameraSettings.DeviceName = value; }
    public bool FillFrame { get => CameraSettings.FillFrame; set => CameraSettings.FillFrame = value; }
    public bool MirrorPreview { get => CameraSettings.MirrorPreview; set => CameraSettings.MirrorPreview = value; }
    public bool MirrorSaved { get => CameraSettings.MirrorSaved; set => CameraSettings.MirrorSaved = value; }
    public IReadOnlyList<int> SelfTimerChoices => CameraSettings.SelfTimerChoices;
    public int SelfTimerSeconds { get => CameraSettings.SelfTimerSeconds; set => CameraSettings.SelfTimerSeconds = value; }
}
