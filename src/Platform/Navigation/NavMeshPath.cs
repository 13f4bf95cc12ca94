using System.Numerics;

namespace Platform;

/// <summary>A path as corner points (start first, end last) and its status; reusable, so repeated path
/// calculations allocate nothing.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> _corners = new();

    public ENavPathStatus Status { get; internal set; } = ENavPathStatus.Invalid;

    public int CornerCount => _corners.Count;

    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _corners.Count);
        for (int i = 0; i < n; i++)
        {
            results[i] = _corners[i];
        }
        return n;
    }

    public void ClearCorners()
    {
        _corners.Clear();
        Status = ENavPathStatus.Invalid;
    }

    /// <summary>The length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < _corners.Count; i++)
            {
                sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            }
            return sum;
        }
    }

    internal void CopyFrom(NavMeshPath other)
    {
        _corners.Clear();
        _corners.AddRange(other._corners);
        Status = other.Status;
    }
}
