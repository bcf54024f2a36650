namespace Pictavo.Platform;

public enum FontStyle { Normal, Bold }

/// <summary>A font resource by name ("mplus-1c-bold", "MYingHeiHK-W7", "MYingHeiPRC-W7").</summary>
public sealed class Font : EngineObject
{
    public Font(string resourceName) { name = resourceName; }

    /// <summary>The font registered under this resource name (the name is kept even when the file is missing).</summary>
    public static Font Load(string resourceName) => new(resourceName);

    public override bool Equals(object? obj) => obj is Font f && f.name == name;
    public override int GetHashCode() => name.GetHashCode(StringComparison.Ordinal);
}
