using System.Numerics;

namespace Platform;

/// <summary>A walkable rectangle of a <see cref="NavSurface"/>: x and z from <see cref="Min"/> to <see cref="Max"/>
/// (Vector2 x = world x, y = world z), at height <see cref="Height"/>, of area <see cref="Area"/> (0..31).</summary>
public sealed class NavSurfaceRect
{
    [SerializeField] private Vector2 _min;
    [SerializeField] private Vector2 _max;
    [SerializeField] private int _area;
    [SerializeField] private float _height;

    public NavSurfaceRect()
    {
    }

    public NavSurfaceRect(Vector2 min, Vector2 max, int area = 0, float height = 0f)
    {
        _min = Vector2.Min(min, max);
        _max = Vector2.Max(min, max);
        _area = area;
        _height = height;
    }

    public Vector2 Min => _min;

    public Vector2 Max => _max;

    public int Area => _area;

    public float Height => _height;
}
