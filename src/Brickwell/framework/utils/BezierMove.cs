using System.Numerics;
using Engine;

namespace OrinFramework;

/// <summary>Bézier curves, and moves along them.</summary>
public static class BezierUtils
{
    public static Vector3 Bezier2(Vector3 start, Vector3 control, Vector3 end, float t)
    {
        float u = 1 - t;
        return start * (u * u) + control * (2 * t * u) + end * (t * t);
    }

    public static Vector3 Bezier3(Vector3 start, Vector3 c1, Vector3 c2, Vector3 end, float t)
    {
        float u = 1 - t;
        return start * (u * u * u) + c1 * (3 * t * u * u) + c2 * (3 * t * t * u) + end * (t * t * t);
    }

    /// <summary>Moves <paramref name="target"/> along a quadratic curve, with its <see cref="BezierMove"/> (added if missing).</summary>
    public static Tween DoBezier(Transform target, Vector3 controlPos, Vector3 endPos, float dt, int pointCount)
        => Mover(target).DoBezier(controlPos, endPos, dt, pointCount);

    /// <summary>Moves <paramref name="target"/> along a cubic curve, with its <see cref="BezierMove"/> (added if missing).</summary>
    public static Tween DoBezier(Transform target, Vector3 controlPos1, Vector3 controlPos2, Vector3 endPos, float dt, int pointCount)
        => Mover(target).DoBezier(controlPos1, controlPos2, endPos, dt, pointCount);

    private static BezierMove Mover(Transform target)
        => target.SceneObject.GetComponent<BezierMove>() ?? target.SceneObject.AddComponent<BezierMove>();
}

/// <summary>
/// Moves its object along a Bézier curve from where it stands: the curve is sampled at <c>pointCount</c> points
/// (its start left out) and the object follows a smooth path through them.
/// </summary>
public sealed class BezierMove : Component
{
#pragma warning disable IDE1006 // the framework's name for it
    public float _pointCount = 3;
#pragma warning restore IDE1006

    private const int Subdivisions = 10;

    public Tween DoBezier(Vector3 controlPos, Vector3 endPos, float dt, int pointCount)
    {
        var start = Transform.Position;
        return Move(pointCount, dt, t => BezierUtils.Bezier2(start, controlPos, endPos, t));
    }

    public Tween DoBezier(Vector3 controlPos1, Vector3 controlPos2, Vector3 endPos, float dt, int pointCount)
    {
        var start = Transform.Position;
        return Move(pointCount, dt, t => BezierUtils.Bezier3(start, controlPos1, controlPos2, endPos, t));
    }

    private Tween Move(int pointCount, float dt, Func<float, Vector3> curve)
    {
        _pointCount = pointCount;
        var path = new Vector3[Math.Max(0, pointCount)];
        for (int k = 1; k <= pointCount; k++) path[k - 1] = curve(k / (float)pointCount);
        Transform.KillTweens();
        return Transform.PathMove(path, dt, Subdivisions);
    }
}
