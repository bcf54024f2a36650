namespace Pictavo.Platform;

public enum CameraSourceKind
{
    /// <summary>The system's webcams; the synthetic camera when there are none.</summary>
    Auto,
    Synthetic,
    /// <summary>A picture or a folder of pictures (<see cref="DeviceOptions.cameraPath"/>).</summary>
    Pictures,
}

/// <summary>How the desktop stands in for the phone's devices; read from the command line.</summary>
public sealed record DeviceOptions(CameraSourceKind camera = CameraSourceKind.Auto, string? cameraPath = null, PermissionMode cameraPermission = PermissionMode.Granted)
{
    public static DeviceOptions Desktop { get; } = new();

    /// <summary>
    /// <c>--camera synthetic</c>, <c>--camera auto</c> or <c>--camera PATH</c> (a picture or a folder;
    /// write ./synthetic for a file of that name); <c>--deny-camera</c> (the user refuses in the
    /// permission dialog) or <c>--camera-permission granted|ask|deny|never</c>. Throws
    /// <see cref="ArgumentException"/> with a message for the user when a value is unusable.
    /// </summary>
    public static DeviceOptions Parse(CommandLine options)
    {
        var kind = CameraSourceKind.Auto;
        string? path = null;
        switch (options.Get("--camera"))
        {
            case null or "auto":
                break;
            case "synthetic":
                kind = CameraSourceKind.Synthetic;
                break;
            case "":
                throw new ArgumentException("--camera needs synthetic, auto or the path of a picture or folder");
            case var p:
                if (!File.Exists(p) && !Directory.Exists(p)) throw new ArgumentException($"--camera: no picture or folder at {p}");
                kind = CameraSourceKind.Pictures;
                path = Path.GetFullPath(p);
                break;
        }

        var permission = options.Has("--deny-camera") ? PermissionMode.Deny : PermissionMode.Granted;
        if (options.Get("--camera-permission") is { } mode)
        {
            permission = mode.ToLowerInvariant() switch
            {
                "granted" => PermissionMode.Granted,
                "ask" => PermissionMode.Ask,
                "deny" => PermissionMode.Deny,
                "never" => PermissionMode.Never,
                _ => throw new ArgumentException($"--camera-permission takes granted, ask, deny or never, not {mode}"),
            };
        }
        return new DeviceOptions(kind, path, permission);
    }
}
