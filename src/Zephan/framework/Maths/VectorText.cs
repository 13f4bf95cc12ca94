using System.Globalization;
using System.Numerics;

/// <summary>The engine's vector text form: components with one decimal, culture-free.</summary>
internal static class VectorText
{
    public static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");

    public static string Format(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1})");
}
