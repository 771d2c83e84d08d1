using System.Numerics;

namespace Engine;

/// <summary>Something drawn in world space, ordered by <see cref="sortingOrder"/> (higher draws later, on top).</summary>
public abstract class Renderer : Component
{
    internal int sortingOrderValue;

#pragma warning disable IDE1006 // the Unity name that screen code knows
    /// <summary>Under a canvas, the canvas's own order, which it hands down when it lays out.</summary>
    public int sortingOrder
    {
        get => sortingOrderValue;
        set => Canvas.Change(ref sortingOrderValue, value, this);
    }
#pragma warning restore IDE1006

    public Material? material;

    /// <summary>Opacity handed down by the fade groups above it (screen canvases set it); multiplies its colour's.</summary>
    public float inheritedAlpha = 1f;

    /// <summary>Drawn only while enabled and active.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}

/// <summary>Draws a sprite tinted by <see cref="color"/> at the object's transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public SpriteMaskInteraction maskInteraction = SpriteMaskInteraction.None;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;

    /// <summary>Width and height in world units when the draw mode is sliced or tiled; the sprite's own size otherwise.</summary>
    public Vector2 size = Vector2.One;

    public bool flipX;
    public bool flipY;

    /// <summary>The size the sprite is drawn at before the transform's scale.</summary>
    public Vector2 DrawSize => drawMode == SpriteDrawMode.Simple ? sprite?.Size ?? Vector2.One : size;
}

/// <summary>Clips renderers that ask for it to the area of its sprite.</summary>
public sealed class SpriteMask : Component
{
    public Sprite? sprite;
    public Vector2 size = Vector2.One;
}

/// <summary>
/// A burst of particles. The headless host keeps only the play state and the count of plays, which tests read;
/// the desktop draws the particles from the emission settings.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake;
    public int burstCount = 12;
    public float startLifetime = 0.6f;
    public float startSpeed = 3f;
    public float startSize = 0.15f;
    public float gravity;
    public Color startColor = Color.White;
    public Sprite? particleSprite;
    internal int sortingOrderValue = 20;

#pragma warning disable IDE1006 // the Unity name that screen code knows
    /// <summary>Under a canvas, the canvas's own order, which it hands down when it lays out.</summary>
    public int sortingOrder
    {
        get => sortingOrderValue;
        set => Canvas.Change(ref sortingOrderValue, value, this);
    }
#pragma warning restore IDE1006

    public bool IsPlaying { get; private set; }
    public int PlayCount { get; private set; }

    /// <summary>Real seconds since the last play started, for drawing.</summary>
    public float PlayTime { get; private set; }

    /// <summary>The seed of the last burst, so the drawing shows the same burst every frame.</summary>
    public int BurstSeed { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        PlayTime = 0;
        PlayCount++;
        BurstSeed = PlayCount * 7919 + GetHashCode();
    }

    /// <summary>Raised once each time a play ends, by itself or by <see cref="Stop"/>.</summary>
    public event Action? Stopped;

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Stopped?.Invoke();
    }

    public void Clear() => PlayTime = duration + startLifetime;

    /// <summary>
    /// Takes every setting of <paramref name="source"/> and forgets every play and listener of its own, as a copy of
    /// <paramref name="source"/> made now would be (a used copy taken again from its owner's pool).
    /// </summary>
    public void ResetTo(ParticleSystem source)
    {
        duration = source.duration;
        loop = source.loop;
        playOnAwake = source.playOnAwake;
        burstCount = source.burstCount;
        startLifetime = source.startLifetime;
        startSpeed = source.startSpeed;
        startSize = source.startSize;
        gravity = source.gravity;
        startColor = source.startColor;
        particleSprite = source.particleSprite;
        sortingOrderValue = source.sortingOrderValue;
        IsPlaying = source.IsPlaying;
        PlayCount = source.PlayCount;
        PlayTime = source.PlayTime;
        BurstSeed = source.BurstSeed;
        Stopped = source.Stopped;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        PlayTime += Time.DeltaTime;
        if (PlayTime < duration + startLifetime) return;
        if (loop) { PlayTime = 0; BurstSeed++; }
        else Stop();
    }
}

/// <summary>A fading line left behind a moving object.</summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 0.3f;
    public float startWidth = 0.3f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0);
    public bool emitting = true;

    // Room for a trail's points at 60 frames a second from the start, so a trail never grows its list as it moves.
    private readonly List<(Vector3 point, float age)> _points = new(32);

    public IReadOnlyList<(Vector3 point, float age)> Points => _points;

    public void Clear() => _points.Clear();

    protected internal override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        int expired = 0;
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);
        for (int i = 0; i < points.Length; i++)
        {
            ref var age = ref points[i].age;
            age += dt;
            if (age >= time) expired = i + 1; // points are kept oldest first
        }
        if (expired > 0) _points.RemoveRange(0, expired);
        if (!emitting) return;
        var pos = Transform.Position;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].point, pos) > 1e-6f) _points.Add((pos, 0));
    }

    protected internal override void OnDisable() => _points.Clear();
}
