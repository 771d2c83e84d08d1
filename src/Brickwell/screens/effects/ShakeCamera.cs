using System.Collections;
using System.Numerics;
using Engine;

namespace Brickwell;

/// <summary>Shakes the camera it sits on, one queued shake after another, and puts it back when the queue runs out.</summary>
public sealed class ShakeCamera : Component
{
    public Queue<(float type, float duration, float power)> paramQueue = new();
    public bool isPlaying;
    public bool isShake;
    public float shakeType;
    public float duration;
    public float power;
    public Vector3 orgPos;
    public Vector3 deltaPos;

    // The jitter is drawn once a frame, so it takes its own source: drawn from the shared one, the pieces and lines
    // a seed deals would depend on the frame rate, and a seed or a recorded run would not play the same twice.
    private readonly SeededRandom _jitter = new(7919);

    public void Play(float type, float seconds, float strength)
    {
        paramQueue.Enqueue((type, seconds, strength));
        if (isPlaying) return;
        orgPos = Transform.Position;
        StartPooledRoutine((_shake ??= new ShakeRun(this)).FromStart());
    }

    // A big crush shakes the camera every few steps: the routine's body is kept and run again from its start (a new
    // one starts only once the last has ended: while it runs, isPlaying holds).
    private ShakeRun? _shake;

    /// <summary>
    /// The shaking routine: takes the queued shakes one after another, each for its time (one of 0.05 s or less only
    /// puts the camera back), and stops when the queue runs out.
    /// </summary>
    private sealed class ShakeRun(ShakeCamera camera) : IEnumerator
    {
        private bool _started;
        private Wait? _wait;

        public ShakeRun FromStart()
        {
            _started = false;
            _wait = null;
            return this;
        }

        public object? Current => _wait;

        public bool MoveNext()
        {
            var c = camera;
            if (!_started)
            {
                _started = true;
                c.isPlaying = true;
            }
            while (true)
            {
                if (c.paramQueue.Count == 0)
                {
                    _wait = null;
                    c.Stop();
                    return false;
                }
                (c.shakeType, c.duration, c.power) = c.paramQueue.Dequeue();
                c.isShake = false;
                c.Transform.Position = c.orgPos;
                c.deltaPos = Vector3.Zero;
                if (c.duration <= 0.05f) continue;
                c.isShake = true;
                _wait = Wait.Seconds(c.duration);
                return true;
            }
        }

        public void Reset() => FromStart();
    }

    protected override void LateUpdate()
    {
        if (!isShake) return;
        int type = (int)shakeType;
        if (type is < 0 or > 2 || shakeType != type) return;
        var position = Transform.Position - deltaPos;
        if (type == 0)
        {
            var p = InsideUnitSphere();
            deltaPos = new Vector3(p.X, p.Y, 0) * power;
        }
        else
        {
            var axis = Vector3.Transform(type == 1 ? Vector3.UnitX : Vector3.UnitY, Transform.Rotation);
            axis = Vector3.Normalize(axis with { Z = 0 });
            deltaPos = axis * power;
            power = -power;
        }
        Transform.Position = position + deltaPos;
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Draw(), Draw(), Draw());
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private float Draw() => (float)(_jitter.NextInclusive() * 2 - 1);

    /// <summary>Ends all shaking at once and puts the camera back.</summary>
    public void Stop()
    {
        bool wasPlaying = isPlaying || isShake;
        isPlaying = false;
        isShake = false;
        if (wasPlaying) Transform.Position = orgPos;
        deltaPos = Vector3.Zero;
        paramQueue.Clear();
        StopAllRoutines();
    }

    protected override void OnDisable() => Stop();
}

/// <summary>The floating "+points" text of a crushed group; its colour is picked from the list by block colour.</summary>
public sealed class BlockScoreCount : Component
{
    public Text score = null!;
    public Color[] colorList = Array.Empty<Color>();

    /// <summary>The fade-out of the last showing, started again the next time.</summary>
    internal Tween? fade;
}
