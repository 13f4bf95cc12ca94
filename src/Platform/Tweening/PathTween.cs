/*
 * Walks a transform along a waypoint curve by distance instead of by curve parameter. Setup copies
 * the waypoints, Startup samples the curve into a table of running lengths, and Apply asks PointAt
 * for the place at the eased fraction. PointAt searches the table and hands the matching segment
 * and parameter to Evaluate. The table fits only the points, type and resolution it was measured
 * with.
 */
using System.Numerics;

namespace Platform;

/// <summary>Moves a transform along waypoints (world positions), straight or on a Catmull-Rom curve, at an even
/// speed: the curve is measured with <c>resolution</c> samples per segment. A closed path runs from the last
/// waypoint back to the first, so restart loops go round without a jump.</summary>
public sealed class PathTween : Tween
{
    private readonly List<Vector3> _points = new();
    /// <summary>
    /// Running length at each sample, starting with 0 and never decreasing, which the binary search
    /// needs; entry i lies i / samples segments along the path.
    /// </summary>
    private readonly List<float> _lengths = new();
    internal Transform? _transform;
    internal EPathType _type;
    internal EPathMode _mode;
    internal int _resolution = 10;
    internal bool _closed;
    internal bool _local;

    public EPathMode Mode => _mode;

    /// <summary>The length of the measured path.</summary>
    public float PathLength => _lengths.Count > 0 ? _lengths[^1] : 0f;

    internal void Setup(Transform transform, IReadOnlyList<Vector3> waypoints, float duration, EPathType type, EPathMode mode,
        int resolution, bool closed, bool local)
    {
        _transform = transform;
        _target = transform;
        _duration = duration;
        _type = type;
        _mode = mode;
        _resolution = Math.Max(1, resolution);
        _closed = closed;
        _local = local;
        _points.Clear();
        for (int i = 0; i < waypoints.Count; i++)
        {
            _points.Add(waypoints[i]);
        }
    }

    private int SegmentCount => _points.Count < 2 ? 0 : _closed ? _points.Count : _points.Count - 1;

    internal override void Startup()
    {
        _lengths.Clear();
        int segments = SegmentCount;
        // A straight segment needs one sample, as its chord is its exact length. PointAt must use
        // the same count to turn table indices back into segments.
        int samples = _type == EPathType.Linear ? 1 : _resolution;
        float total = 0f;
        _lengths.Add(0f);
        for (int s = 0; s < segments; s++)
        {
            Vector3 prev = Evaluate(s, 0f);
            for (int k = 1; k <= samples; k++)
            {
                Vector3 p = Evaluate(s, k / (float)samples);
                total += Vector3.Distance(prev, p);
                _lengths.Add(total);
                prev = p;
            }
        }
        if (_speedBased)
        {
            _duration = _duration > 0f ? total / _duration : 0f;
        }
    }

    internal override void Apply(float raw, float eased, int increment, bool backward)
    {
        var tr = _transform;
        if (tr == null || _points.Count == 0)
        {
            return;
        }
        // PointAt clamps the fraction, so eases that overshoot stop at the path's ends.
        Vector3 p = PointAt(eased);
        if (_local)
        {
            tr.LocalPosition = p;
        }
        else
        {
            tr.Position = p;
        }
    }

    /// <summary>The point at <paramref name="fraction"/> (0..1) of the path's length.</summary>
    public Vector3 PointAt(float fraction)
    {
        int segments = SegmentCount;
        if (segments == 0)
        {
            return _points.Count > 0 ? _points[0] : Vector3.Zero;
        }
        if (_lengths.Count < 2)
        {
            Startup();
        }
        int samples = _type == EPathType.Linear ? 1 : _resolution;
        float total = _lengths[^1];
        if (total <= 0f)
        {
            return _points[0];
        }
        float want = Math.Clamp(fraction, 0f, 1f) * total;
        // Finds the neighbouring entries around the wanted length. With waypoints at x = 0, 1 and
        // 4 on a linear path, fraction 0.5 wants length 2, between entries 1 and 4; f is 1/3, u is
        // 1.333, and segment 1 at 0.333 gives x = 2.
        int lo = 0;
        int hi = _lengths.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] < want)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        float span = _lengths[hi] - _lengths[lo];
        float f = span > 0f ? (want - _lengths[lo]) / span : 0f;
        float u = (lo + f) / samples;
        // At the far end u equals the segment count, so the cap picks the last segment at
        // parameter 1.
        int seg = Math.Min((int)u, segments - 1);
        return Evaluate(seg, u - seg);
    }

    /// <summary>
    /// Lets Evaluate ask for neighbours beyond the list: a closed path wraps, adding n because %
    /// keeps the sign in C# (-1 of 4 becomes 3), and an open path repeats its end waypoint.
    /// </summary>
    private Vector3 Point(int i)
    {
        int n = _points.Count;
        if (_closed)
        {
            return _points[((i % n) + n) % n];
        }
        return _points[Math.Clamp(i, 0, n - 1)];
    }

    private Vector3 Evaluate(int segment, float t)
    {
        Vector3 p1 = Point(segment);
        Vector3 p2 = Point(segment + 1);
        if (_type == EPathType.Linear)
        {
            return MathX.LerpUnclamped(p1, p2, t);
        }
        Vector3 p0 = Point(segment - 1);
        Vector3 p3 = Point(segment + 2);
        float t2 = t * t;
        float t3 = t2 * t;
        // Gives p1 at t = 0 and p2 at t = 1; the slope at p1 is half of p2 - p0, which the
        // previous segment shares, so joints have no kink.
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    internal override void OnRecycle()
    {
        _transform = null;
        _points.Clear();
        _lengths.Clear();
        _resolution = 10;
        _closed = false;
        _local = false;
    }
}
