using System.Numerics;

namespace Engine;

/// <summary>
/// A move along a smooth path: a Catmull-Rom spline from where the object stands when the tween begins through
/// every waypoint, in world space and three dimensions, at an even speed. The speed is evened out over a table of
/// <c>subdivisions</c> points per segment; the path still passes exactly through each waypoint and ends on the last.
/// </summary>
internal sealed class PathTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3[] _waypoints;
    private readonly int _subdivisions;
    private Vector3[] _points = Array.Empty<Vector3>();
    // Cumulative length at each table sample; sample k lies at spline parameter k / _subdivisions.
    private float[] _lengths = Array.Empty<float>();

    public PathTween(Transform transform, Vector3[] waypoints, float duration, int subdivisions)
        : base(transform, transform, duration)
    {
        _transform = transform;
        _waypoints = waypoints;
        _subdivisions = Math.Max(1, subdivisions);
    }

    protected override void Capture()
    {
        _points = new Vector3[_waypoints.Length + 1];
        _points[0] = _transform.Position;
        _waypoints.CopyTo(_points, 1);
        int segments = _points.Length - 1;
        _lengths = new float[segments * _subdivisions + 1];
        var previous = _points[0];
        for (int k = 1; k < _lengths.Length; k++)
        {
            var here = Evaluate(k / (float)_subdivisions);
            _lengths[k] = _lengths[k - 1] + Vector3.Distance(previous, here);
            previous = here;
        }
    }

    protected override void Apply(float eased)
    {
        if (_points.Length < 2) return;
        _transform.Position = At(eased);
    }

    /// <summary>The point at a fraction of the path's length (0 the start, 1 the last waypoint).</summary>
    internal Vector3 At(float fraction)
    {
        int last = _lengths.Length - 1;
        float total = _lengths[last];
        if (fraction >= 1 || total <= 0) return _points[^1];
        if (fraction <= 0) return _points[0];
        float target = fraction * total;
        int hi = Array.BinarySearch(_lengths, target);
        if (hi >= 0) return Evaluate(hi / (float)_subdivisions);
        hi = ~hi;
        int lo = hi - 1;
        float span = _lengths[hi] - _lengths[lo];
        float within = span <= 0 ? 0 : (target - _lengths[lo]) / span;
        return Evaluate((lo + within) / _subdivisions);
    }

    /// <summary>The spline at a parameter counted in segments (segment i runs from point i to point i + 1).</summary>
    private Vector3 Evaluate(float parameter)
    {
        int segments = _points.Length - 1;
        int i = Math.Clamp((int)MathF.Floor(parameter), 0, segments - 1);
        float u = parameter - i;
        var p1 = _points[i];
        var p2 = _points[i + 1];
        // The ends get mirrored neighbours, so the path leaves the start and reaches the end without a kink.
        var p0 = i > 0 ? _points[i - 1] : 2 * p1 - p2;
        var p3 = i + 2 < _points.Length ? _points[i + 2] : 2 * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }
}
