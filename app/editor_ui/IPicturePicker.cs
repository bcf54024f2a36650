/// <summary>
/// The photo import, on the object named <see cref="SceneNames.Picker"/>: the composer asks it
/// for a background picture when the picture icon is tapped without one.
/// </summary>
public interface IPicturePicker
{
    /// <summary>Lets the user choose a picture; the import focuses the background once it has set one.</summary>
    void OnButtonPicturePicEdit();
}
