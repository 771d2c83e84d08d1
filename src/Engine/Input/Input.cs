using System.Numerics;

namespace Engine;

/// <summary>
/// Pointer input. The host's input source reports the primary pointer (the left mouse button or the first touch)
/// once per frame, with the states it saw pass since the last frame; the engine turns every change, in order, into
/// down, drag and up events for the component under the pointer, so a click quicker than a frame still counts.
/// Positions are screen pixels with the origin at the bottom left.
/// </summary>
public static class Input
{
    private static bool _down;
    private static Vector2 _position;
    private static bool _pressedThisFrame;
    private static bool _releasedThisFrame;
    private static bool _backPressed;
    private static Keys _keysPressed, _keysHeld;

    static Input() => StaticState.Register(Reset);

    internal static void Reset()
    {
        _down = _pressedThisFrame = _releasedThisFrame = _backPressed = false;
        _keysPressed = _keysHeld = Keys.None;
        _position = Vector2.Zero;
        PointerEvents.Reset();
    }

    /// <summary>Whether the primary pointer is down.</summary>
    public static bool IsPointerDown => _down;

    /// <summary>The pointer went down during this frame (since the last frame).</summary>
    public static bool PointerPressed => _pressedThisFrame;

    /// <summary>The pointer went up during this frame (since the last frame).</summary>
    public static bool PointerReleased => _releasedThisFrame;

    public static Vector2 PointerPosition => _position;

    /// <summary>The back key (Escape on the desktop) was pressed this frame.</summary>
    public static bool BackPressed => _backPressed;

    /// <summary>Whether <paramref name="key"/> was pressed this frame (or repeated while held).</summary>
    public static bool KeyPressed(Keys key) => (_keysPressed & key) != 0;

    /// <summary>Whether <paramref name="key"/> is held down (or went down this frame): the modifiers, Shift and Alt.</summary>
    public static bool KeyHeld(Keys key) => ((_keysHeld | _keysPressed) & key) != 0;

    /// <summary>Called by the host once per frame with the keys pressed since the last frame and the keys held now.</summary>
    internal static void FeedKeys(Keys pressed, Keys held)
    {
        _keysPressed = pressed;
        _keysHeld = held;
    }

    /// <summary>
    /// Called by the host once per frame, before any component runs, with the states the pointer passed through since
    /// the last frame (oldest first) and its state now: each change is dispatched in turn.
    /// </summary>
    internal static void Feed(ReadOnlySpan<PointerSample> passed, bool down, Vector2 position, bool back)
    {
        _pressedThisFrame = _releasedThisFrame = false;
        foreach (var sample in passed) Apply(sample.Down, sample.Position);
        Apply(down, position);
        _backPressed = back;
    }

    private static void Apply(bool down, Vector2 position)
    {
        bool pressed = down && !_down, released = !down && _down;
        bool moved = position != _position;
        _pressedThisFrame |= pressed;
        _releasedThisFrame |= released;
        _down = down;
        _position = position;
        PointerEvents.Dispatch(pressed, released, down && moved, position);
    }
}

/// <summary>What a pointer handler is told.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Told when the pointer goes up over the object it went down on.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>
/// Something that can be touched in world space: an axis-aligned box around the object's position, scaled with it.
/// The handlers on the same object receive the pointer events that start on the box.
/// </summary>
public sealed class TouchArea : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;

    /// <summary>Drawn later, so touched first when areas overlap.</summary>
    public int order;

    /// <summary>
    /// Touched even where a screen control lies over it (the tutorial's piece under its overlay); its own handlers
    /// decide what to make of that.
    /// </summary>
    public bool throughScreenControls;

    public bool Contains(Vector3 world)
    {
        var scale = Transform.LossyScale;
        var centre = Transform.Position + new Vector3(offset.X * scale.X, offset.Y * scale.Y, 0);
        float hw = MathF.Abs(size.X * scale.X) / 2, hh = MathF.Abs(size.Y * scale.Y) / 2;
        return MathF.Abs(world.X - centre.X) <= hw && MathF.Abs(world.Y - centre.Y) <= hh;
    }
}

/// <summary>
/// Routes the pointer to handlers. Screen controls (<see cref="ScreenHitTest"/>) are asked first; then the touch areas
/// under the pointer in world space through the main camera. The object pressed keeps the drag and the release.
/// </summary>
public static class PointerEvents
{
    private static SceneObject? _pressed;
    private static readonly PointerEventData Data = new();

    /// <summary>Finds the screen control under a screen point, if any (the UI layer installs it).</summary>
    public static Func<Vector2, SceneObject?>? ScreenHitTest { get; set; }

    internal static void Reset()
    {
        _pressed = null;
        ScreenHitTest = null;
    }

    /// <summary>Whether a screen control lies under the point.</summary>
    public static bool IsOverScreenControl(Vector2 screen) => ScreenHitTest?.Invoke(screen) is not null;

    /// <summary>
    /// The touchable object under a screen point: a screen control, else the topmost touch area. A touch area that
    /// takes touches through screen controls wins over the control above it.
    /// </summary>
    public static SceneObject? HitTest(Vector2 screen)
    {
        var ui = ScreenHitTest?.Invoke(screen);
        if (ui is not null) return TopTouchArea(screen, throughScreenOnly: true) ?? ui;
        return TopTouchArea(screen, throughScreenOnly: false);
    }

    private static SceneObject? TopTouchArea(Vector2 screen, bool throughScreenOnly)
    {
        var camera = Camera.Main;
        if (camera is null) return null;
        var world = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        TouchArea? best = null;
        var areas = Handlers<TouchArea>.Rent();
        SceneObject.FindComponents(areas);
        foreach (var area in areas)
        {
            if (!area.IsActiveAndEnabled || (throughScreenOnly && !area.throughScreenControls) || !area.Contains(world)) continue;
            if (best is null || area.order >= best.order) best = area;
        }
        Handlers<TouchArea>.Return(areas);
        return best?.SceneObject;
    }

    /// <summary>Hands a pointer-down to the handlers on <paramref name="target"/>; whether it had any.</summary>
    public static bool SendDown(SceneObject target, PointerEventData e) => Send<IPointerDownHandler>(target, e);

    public static bool SendUp(SceneObject target, PointerEventData e) => Send<IPointerUpHandler>(target, e);

    public static bool SendClick(SceneObject target, PointerEventData e) => Send<IPointerClickHandler>(target, e);

    public static bool SendDrag(SceneObject target, PointerEventData e) => Send<IDragHandler>(target, e);

    private static bool Send<T>(SceneObject target, PointerEventData e) where T : class
    {
        if (!target.Exists() || !target.ActiveInHierarchy) return false;
        return Deliver<T>(target, e, enabledOnly: true);
    }

    internal static void Dispatch(bool pressed, bool released, bool dragged, Vector2 position)
    {
        if (!pressed && !released && !dragged) return;
        Data.delta = position - Data.position;
        Data.position = position;
        if (pressed)
        {
            Data.pressPosition = position;
            Data.delta = Vector2.Zero;
            _pressed = HitTest(position);
            if (_pressed is not null) Deliver<IPointerDownHandler>(_pressed, Data, enabledOnly: false);
            return;
        }
        if (_pressed is null || !_pressed.Exists()) { _pressed = null; return; }
        if (dragged) Deliver<IDragHandler>(_pressed, Data, enabledOnly: false);
        if (released)
        {
            var held = _pressed;
            _pressed = null;
            Deliver<IPointerUpHandler>(held, Data, enabledOnly: false);
            // A click is a release over the object that took the press.
            if (held.Exists() && held.ActiveInHierarchy && ReferenceEquals(HitTest(position), held))
                Deliver<IPointerClickHandler>(held, Data, enabledOnly: false);
        }
    }

    /// <summary>
    /// Calls the <typeparamref name="T"/> handlers on <paramref name="target"/> (as they stand when it starts) with
    /// <paramref name="e"/>; whether it had any. A handler's failure is reported and the others still run.
    /// </summary>
    private static bool Deliver<T>(SceneObject target, PointerEventData e, bool enabledOnly) where T : class
    {
        // A handler may send events of its own (a pass-through to what lies below), so each call has its own list.
        var handlers = Handlers<T>.Rent();
        try
        {
            target.GetComponents(handlers);
            foreach (var h in handlers)
            {
                if (enabledOnly && h is Component { IsActiveAndEnabled: false }) continue;
                try { Handle(h, e); }
                catch (Exception ex) { Runtime.Report(ex, h as Component, "pointer handler"); }
            }
            return handlers.Count > 0;
        }
        finally
        {
            Handlers<T>.Return(handlers);
        }
    }

    private static void Handle<T>(T handler, PointerEventData e) where T : class
    {
        if (typeof(T) == typeof(IPointerDownHandler)) ((IPointerDownHandler)handler).OnPointerDown(e);
        else if (typeof(T) == typeof(IPointerUpHandler)) ((IPointerUpHandler)handler).OnPointerUp(e);
        else if (typeof(T) == typeof(IPointerClickHandler)) ((IPointerClickHandler)handler).OnPointerClick(e);
        else if (typeof(T) == typeof(IDragHandler)) ((IDragHandler)handler).OnDrag(e);
        else throw new ArgumentException($"{typeof(T).Name} is no pointer handler");
    }

    /// <summary>Lists the handlers (or touch areas) of one kind are gathered in, kept for the next event (per thread, as every world's state is).</summary>
    private static class Handlers<T>
    {
        [ThreadStatic] private static Stack<List<T>>? _free;

        public static List<T> Rent() => _free is not null && _free.TryPop(out var list) ? list : new List<T>(4);

        public static void Return(List<T> list)
        {
            list.Clear();
            (_free ??= new Stack<List<T>>()).Push(list);
        }
    }
}

/// <summary>One state of the primary pointer: down or up, and where (screen pixels, origin bottom left).</summary>
public readonly record struct PointerSample(bool Down, Vector2 Position);

/// <summary>A source of pointer input for a host: the desktop's mouse and touch, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>
    /// The states the pointer passed through since the last frame and has left again (a press and its release both
    /// within one frame), oldest first. The host asks for them just before <see cref="Read"/>, and the engine hands on
    /// each of them before the state that Read gives. A source that sees the pointer only once a frame has none.
    /// </summary>
    void ReadPassed(List<PointerSample> passed) { }

    /// <summary>The primary pointer now: whether it is down, and where (screen pixels, origin bottom left).</summary>
    (bool down, Vector2 position, bool back) Read();
}

/// <summary>
/// The keys scenes ask about, beyond the pointer and the back key (the desktop's keyboard): the developer scenes'
/// stepping keys, the keys of keyboard play and of popups, and the window's.
/// </summary>
[Flags]
public enum Keys
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 4,
    Down = 8,
    Home = 16,
    End = 32,
    PageUp = 64,
    PageDown = 128,
    A = 1 << 8,
    D = 1 << 9,
    C = 1 << 10,
    F = 1 << 11,
    R = 1 << 12,
    Digit1 = 1 << 13,
    Digit2 = 1 << 14,
    Digit3 = 1 << 15,
    Tab = 1 << 16,
    Enter = 1 << 17,
    Space = 1 << 18,
    Escape = 1 << 19,
    F11 = 1 << 20,
    Shift = 1 << 21,
    Alt = 1 << 22,
}

/// <summary>An input source that also has keys.</summary>
public interface IKeySource
{
    /// <summary>The keys pressed since the last read.</summary>
    Keys ReadKeys();

    /// <summary>The keys held down now (the modifiers are what matters).</summary>
    Keys ReadHeldKeys() => Keys.None;
}

/// <summary>
/// Pointer input driven by code: tests and tools press, move and release it, and press keys. Like a real pointer it
/// loses nothing between frames: a press and a release before the next frame reach the engine as a quick click.
/// </summary>
public sealed class ScriptedInput : IInputSource, IKeySource
{
    private readonly PointerTrail _trail = new();
    private bool _down;
    private Vector2 _position;
    private bool _back;
    private Keys _keys;

    public void Press(Vector2 screen) => Set(true, screen);
    public void MoveTo(Vector2 screen) => _position = screen;
    public void Release() => Set(false, _position);
    public void Back() => _back = true;

    private Keys _held;

    /// <summary>Presses and releases keys: the next frame sees them pressed.</summary>
    public void PressKeys(Keys keys) => _keys |= keys;

    /// <summary>Holds keys down (Shift, Alt) until <see cref="ReleaseKeys"/>.</summary>
    public void HoldKeys(Keys keys) => _held |= keys;

    public void ReleaseKeys(Keys keys) => _held &= ~keys;

    public Keys ReadKeys()
    {
        var keys = _keys;
        _keys = Keys.None;
        return keys;
    }

    public Keys ReadHeldKeys() => _held;

    /// <summary>A press and its release at <paramref name="screen"/>, both before the next frame.</summary>
    public void Click(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    private void Set(bool down, Vector2 screen)
    {
        _down = down;
        _position = screen;
        _trail.Look(down, screen);
    }

    public void ReadPassed(List<PointerSample> passed) => _trail.TakePassed(_down, _position, passed);

    public (bool down, Vector2 position, bool back) Read()
    {
        var state = (_down, _position, _back);
        _back = false;
        return state;
    }
}
