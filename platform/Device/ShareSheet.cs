namespace Pictavo.Platform;

/// <summary>Static access to the current engine's share sheet.</summary>
public static class ShareSheet
{
    private static ShareSheetService S => Engine.Current.Device.ShareSheet;

    /// <summary>Shares a text, a link and a picture file (any may be empty).</summary>
    public static void Share(string text, string link, string imagePath) => S.Share(text, link, imagePath);

    public static event Action<ShareRequest>? Shown
    {
        add => S.Shown += value;
        remove => S.Shown -= value;
    }

    public static ShareRequest? Last => S.Last;

    public static DesktopShareActions Actions => S.Actions;
}
