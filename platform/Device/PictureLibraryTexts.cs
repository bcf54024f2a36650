namespace Pictavo.Platform;

/// <summary>The library's texts, given by the application in its current language.</summary>
public sealed record PictureLibraryTexts(string cancel, string otherFile, string noFileDialog, string picturesSection, string empty, string reading)
{
    /// <summary>The header; the request's title when none is given.</summary>
    public string? header { get; init; }

    public static readonly PictureLibraryTexts English = new("Cancel", "Other file…", "No file dialog on this desktop", "Pictures", "No pictures here", "Reading…");
}
