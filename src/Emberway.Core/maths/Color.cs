using System.Globalization;

namespace Emberway.Core.Maths;

/// <summary>A colour with straight alpha. Channels run from 0 to 1, or above for a glow.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => default;

    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#RGB", "#RRGGBB" or "#RRGGBBAA"; the "#" may be left out.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        text = text.TrimStart('#');
        if (text.Length is not (3 or 6 or 8) || !int.TryParse(text, NumberStyles.AllowHexSpecifier, null, out int v))
            return false;
        color = text.Length switch
        {
            3 => FromBytes((v >> 8 & 15) * 17, (v >> 4 & 15) * 17, (v & 15) * 17),
            6 => FromBytes(v >> 16 & 255, v >> 8 & 255, v & 255),
            _ => FromBytes(v >> 24 & 255, v >> 16 & 255, v >> 8 & 255, v & 255),
        };
        return true;
    }

    public static Color Parse(string text) =>
        TryParse(text, out var color) ? color : throw new FormatException($"'{text}' is no colour");

    public static Color Lerp(Color a, Color b, float t) =>
        new(Maths.Lerp(a.R, b.R, t), Maths.Lerp(a.G, b.G, t), Maths.Lerp(a.B, b.B, t), Maths.Lerp(a.A, b.A, t));

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>The linear light of each channel, reading it as sRGB-encoded; alpha stays as it is.</summary>
    public Color GammaToLinear() => new(ToLinear(R), ToLinear(G), ToLinear(B), A);

    private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>"RRGGBB", as rich text wants it after a "#".</summary>
    public string ToHex()
    {
        Rgba bytes = this;
        return $"{bytes.R:X2}{bytes.G:X2}{bytes.B:X2}";
    }
}

/// <summary>A colour of one byte a channel, with straight alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba White => new(255, 255, 255);

    public static implicit operator Rgba(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static implicit operator Color(Rgba c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    private static byte ToByte(float channel) => (byte)(Maths.Clamp01(channel) * 255 + 0.5f);
}
