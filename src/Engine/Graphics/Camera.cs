using System.Numerics;

namespace Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// An orthographic camera: it shows <see cref="orthographicSize"/> world units from its centre to the top edge of the
/// screen, and draws the layers in <see cref="cullingMask"/>. Cameras draw in order of <see cref="depth"/>.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Live = new();

    static Camera() => StaticState.Register(Live.Clear);

    public float orthographicSize = 6.4f;
    public bool orthographic = true;
    public float depth;
    public int cullingMask = -1;
    public float nearClipPlane = -100f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = Color.Black;

    /// <summary>Cameras tagged main answer <see cref="Main"/>.</summary>
    public bool isMain;

    /// <summary>The first enabled main camera.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Live) if (c.isMain) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order.</summary>
    public static IEnumerable<Camera> AllEnabled => Live.OrderBy(c => c.depth);

    public static float ScreenWidth => App.ScreenWidth;
    public static float ScreenHeight => App.ScreenHeight;

    public float Aspect => ScreenHeight <= 0 ? 1 : ScreenWidth / ScreenHeight;

    /// <summary>Screen pixels (origin bottom left) to world units on the camera's plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float halfH = orthographicSize;
        float halfW = halfH * Aspect;
        var c = Transform.Position;
        float x = c.X + (screen.X / ScreenWidth * 2f - 1f) * halfW;
        float y = c.Y + (screen.Y / ScreenHeight * 2f - 1f) * halfH;
        return new Vector3(x, y, c.Z + screen.Z);
    }

    /// <summary>World units to screen pixels (origin bottom left).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float halfH = orthographicSize;
        float halfW = halfH * Aspect;
        var c = Transform.Position;
        float x = ((world.X - c.X) / halfW + 1f) * 0.5f * ScreenWidth;
        float y = ((world.Y - c.Y) / halfH + 1f) * 0.5f * ScreenHeight;
        return new Vector3(x, y, world.Z - c.Z);
    }

    public bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => Live.Add(this);
    protected internal override void OnDisable() => Live.Remove(this);
}
