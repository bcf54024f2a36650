namespace Pictavo.Platform;

/// <summary>How a permission behaves on this desktop.</summary>
public enum PermissionMode
{
    /// <summary>Held from the start (the desktop default).</summary>
    Granted,
    /// <summary>Not held; a request shows the simulated system dialog (the app loses the focus), and the user allows.</summary>
    Ask,
    /// <summary>Not held; a request shows the simulated dialog, and the user refuses.</summary>
    Deny,
    /// <summary>Refused for good: a request shows no dialog and changes no focus.</summary>
    Never,
}

/// <summary>
/// The run-time permissions of one engine, as a phone would grant them. Permissions nobody
/// configured are held. A request never changes the answer at once: with the simulated dialog
/// the application loses the focus at the next frame, and after <see cref="DialogFrames"/> frames
/// the answer is applied at a frame's start and the focus comes back in that frame.
/// </summary>
public sealed class PermissionSimulator
{
    private readonly Engine _engine;
    private readonly Dictionary<string, PermissionMode> _modes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);
    private readonly List<string> _requests = [];
    private (string permission, int framesLeft, bool allow)? _dialog;

    internal PermissionSimulator(Engine engine) { _engine = engine; }

    /// <summary>Frames the simulated dialog stays up before the user answers.</summary>
    public int DialogFrames { get; set; } = 6;

    /// <summary>Every permission asked for, oldest first.</summary>
    public IReadOnlyList<string> Requests => _requests;

    public bool DialogShowing => _dialog != null;

    /// <summary>Sets how <paramref name="permission"/> behaves from now on; only <see cref="PermissionMode.Granted"/> holds it.</summary>
    public void SetMode(string permission, PermissionMode mode)
    {
        _modes[permission] = mode;
        if (mode == PermissionMode.Granted) _refused.Remove(permission);
        else _refused.Add(permission);
    }

    public PermissionMode GetMode(string permission) => _modes.GetValueOrDefault(permission, PermissionMode.Granted);

    public bool IsHeld(string permission) => !_refused.Contains(permission);

    public void Request(string permission)
    {
        _requests.Add(permission);
        if (IsHeld(permission) || _dialog != null) return;
        switch (GetMode(permission))
        {
            case PermissionMode.Ask or PermissionMode.Deny:
                Log.Info($"permission dialog: {permission}");
                _dialog = (permission, Math.Max(1, DialogFrames), GetMode(permission) == PermissionMode.Ask);
                _engine.SetFocus(false);
                break;
            default:
                Log.Info($"permission refused without asking: {permission}");
                break;
        }
    }

    internal void BeginFrame()
    {
        if (_dialog is not { } d) return;
        if (--d.framesLeft > 0)
        {
            _dialog = d;
            return;
        }
        _dialog = null;
        if (d.allow) _refused.Remove(d.permission);
        Log.Info($"permission {(d.allow ? "allowed" : "refused")}: {d.permission}");
        _engine.SetFocus(true);
    }
}

/// <summary>Run-time permissions as the application asks for them (Android names, e.g. <see cref="Camera"/>).</summary>
public static class Permissions
{
    public const string Camera = "android.permission.CAMERA";

    public static bool HasUserAuthorizedPermission(string permission) => Engine.Current.Device.Permissions.IsHeld(permission);

    /// <summary>Asks for a permission; the answer shows from a later frame (see <see cref="PermissionSimulator"/>).</summary>
    public static void RequestUserPermission(string permission) => Engine.Current.Device.Permissions.Request(permission);
}
