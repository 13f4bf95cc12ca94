using System.Numerics;

/// <summary>Squared distances for nearest-of searches, taken in double: between two finite points far apart the
/// float square passes float.MaxValue and turns infinite, and a search started from float.MaxValue would then take
/// no candidate at all. In double every finite pair stays finite and in order.</summary>
public static class WorldDistance
{
    public static double Squared(Vector3 a, Vector3 b)
    {
        double dx = (double)a.X - b.X;
        double dy = (double)a.Y - b.Y;
        double dz = (double)a.Z - b.Z;
        return dx * dx + dy * dy + dz * dz;
    }
}
