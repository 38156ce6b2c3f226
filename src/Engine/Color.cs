/*
 * Carries a colour as four plain floats that are stored, compared and printed as given; only the
 * conversion to bytes clamps them, so a channel of 1.5 stays 1.5 until it becomes 255.
 */
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>An RGBA colour with channels from 0 to 1, as interface graphics and scene files carry it.</summary>
[JsonConverter(typeof(ColorConverter))]
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f);
    /// <summary>
    /// Equals default(Color), which skips the constructor and its alpha of 1, so an unset colour is
    /// transparent, not black.
    /// </summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Builds a colour from 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The channels as 0..255 bytes, clamped and rounded.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Compares exactly, without tolerance: 0.5 and 0.501 differ here though both become byte 128.
    /// </summary>
    public bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override bool Equals(object? obj) => obj is Color other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static bool operator ==(Color left, Color right) => left.Equals(right);

    public static bool operator !=(Color left, Color right) => !left.Equals(right);

    public override string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");

    /// <summary>
    /// Clamping comes first so the product stays within 0 to 255 and the cast cannot wrap; 0.5
    /// gives 127.5, a tie that rounds to the even 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
