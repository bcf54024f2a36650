namespace Pictavo.Platform;

/// <summary>One hand-over to the share sheet.</summary>
public sealed record ShareRequest(string text, string link, string imagePath, DateTime time);
