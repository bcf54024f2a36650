/*
 * Carries a colour as four immutable floats, built directly, from bytes or from text. TryParse
 * tries names first, then hex digits, which reach the float range through FromBytes. Nothing
 * clamps components, so keeping them in range is up to the caller.
 */
using System.Globalization;

namespace Pictavo.Platform;

/// <summary>Straight (not premultiplied) RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>
    /// Multiplies alpha as well, so two half-transparent colours give 0.25; white leaves the other
    /// operand unchanged.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a few colour names; false when unreadable.</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Every failed parse returns with this white in the out parameter.
        color = white;
        var s = text.Trim();
        switch (s.ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            case "green": color = green; return true;
            case "blue": color = blue; return true;
            case "gray": case "grey": color = gray; return true;
            case "yellow": color = new Color(1, 0.92f, 0.016f); return true;
            case "clear": color = clear; return true;
        }
        // Counting the '#', these lengths leave six or eight digits, which fit a 32-bit uint.
        if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9)) return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so opaque is appended: #102030 becomes 0x102030FF, matching
        // the eight-digit layout unpacked below.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
