using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>
/// Explains why the camera and the photo library are used and lets the user allow them. Its
/// buttons are bound to its handlers in the template; only its cancel button closes it.
/// </summary>
public class DialogPermission : Dialog
{
    internal Text? title;
    internal Text? body;
    internal RectTransform? pairRow;
    internal RectTransform? allRow;
    internal RectTransform? cancelRow;

    /// <summary>Asks the platform for the camera permission.</summary>
    public void OnButtonCamera()
    {
        ClearSelection();
        Permissions.RequestUserPermission(Permissions.Camera);
    }

    /// <summary>The photo library needs no run-time permission here.</summary>
    public void OnButtonCameraroll()
    {
        ClearSelection();
    }

    public void OnButtonAll()
    {
        ClearSelection();
        OnButtonCamera();
        OnButtonCameraroll();
    }

    /// <summary>Goes on with the start-up's data check and closes the dialog.</summary>
    public void OnButtonCansel()
    {
        var splash = Central.Splash;
        if (splash != null) splash.StartScene();
        else Log.Error("DialogPermission: no SplashScreenController on the EventSystem object");
        Destroy(0);
    }

    // The pressed button would otherwise stay drawn as selected.
    private static void ClearSelection() => EventSystem.current?.SetSelectedGameObject(null);

    internal override void Relayout()
    {
        if (panel == null || title == null || body == null || pairRow == null || allRow == null || cancelRow == null) return;
        DialogLook.Column(panel,
            ColumnItem.Fit(title, 20, 52),
            ColumnItem.FitBox(body, 28, 100),
            ColumnItem.Fixed(pairRow, 18),
            ColumnItem.Fixed(allRow, 18),
            ColumnItem.Fixed(cancelRow, 0));
    }
}
