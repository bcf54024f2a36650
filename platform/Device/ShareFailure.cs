namespace Pictavo.Platform;

/// <summary>Why a share action did not work; the application words it.</summary>
public enum ShareFailure
{
    None,
    /// <summary>Neither wl-copy nor xclip is installed.</summary>
    NoClipboardTool,
    /// <summary>xdg-open is not installed.</summary>
    NoOpener,
    /// <summary>The picture is not (or no longer) there.</summary>
    NoPicture,
    /// <summary>The program ran and failed, did not finish or did not start: <see cref="ShareOutcome.tool"/> and <see cref="ShareOutcome.detail"/> say more.</summary>
    ToolFailed,
}
