using Pictavo.Platform;

/// <summary>The device camera of the camera scene, on the object named <see cref="SceneNames.CameraScreen"/>.</summary>
public static class CameraScreen
{
    /// <summary>The scene's device camera controller; null in a scene without the camera picture.</summary>
    public static DeviceCameraControllerQuad? Controller => SceneObject.Find(SceneNames.CameraScreen)?.GetComponent<DeviceCameraControllerQuad>();

    /// <summary>Stops the device camera before the scene is left, when there is one.</summary>
    public static void Release() => Controller?.ReleaseCamera();
}
