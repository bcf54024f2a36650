using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Who the application is, as far as the engine needs to know: the name its folders are kept
/// under, the interface's reference resolution, the gallery album and the window's title.
/// The application sets <see cref="Current"/> once at start-up, before it opens a folder or an engine.
/// </summary>
public sealed record EngineOptions
{
    /// <summary>Name of the data and cache folders (under the XDG base folders).</summary>
    public string ApplicationName { get; init; } = "Pictavo";

    /// <summary>Size screen-space canvases are laid out at before scaling to the screen; also the default screen size.</summary>
    public Vector2 ReferenceResolution { get; init; } = new(640, 1136);

    /// <summary>Folder under the pictures folder that saved pictures go to.</summary>
    public string AlbumName { get; init; } = "Pictavo";

    public string WindowTitle { get; init; } = "Pictavo";

    internal int ReferenceWidth => (int)ReferenceResolution.X;
    internal int ReferenceHeight => (int)ReferenceResolution.Y;

    /// <summary>The current engine's options (<see cref="EngineState"/>); engines created without options of their own take these.</summary>
    public static EngineOptions Current
    {
        get => Volatile.Read(ref EngineState.Current.Options);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (string.IsNullOrWhiteSpace(value.ApplicationName) || value.ApplicationName.IndexOfAny(['/', '\\']) >= 0 || value.ApplicationName is "." or "..")
                throw new ArgumentException("the application name must be a plain folder name", nameof(value));
            if (value.ReferenceResolution.X < 1 || value.ReferenceResolution.Y < 1)
                throw new ArgumentException("the reference resolution must be positive", nameof(value));
            Volatile.Write(ref EngineState.Current.Options, value);
            AppPaths.ForgetResolved();
        }
    }
}
