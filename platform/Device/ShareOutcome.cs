namespace Pictavo.Platform;

/// <summary>How a share action went; true when it worked.</summary>
public sealed record ShareOutcome(ShareFailure failure, string tool = "", string detail = "")
{
    public static readonly ShareOutcome Done = new(ShareFailure.None);

    public bool ok => failure == ShareFailure.None;

    public static implicit operator bool(ShareOutcome outcome) => outcome.ok;
}
