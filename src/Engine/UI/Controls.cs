using System.Numerics;

namespace Engine;

/// <summary>
/// A control that can be pressed. While pressed it shows it (tinted a little darker and pushed in); while not
/// interactable (its own flag or a fade group's above it) it ignores the pointer and shows its disabled tint.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;

    /// <summary>The picture whose tint shows the state.</summary>
    public UIImage? targetGraphic;

    public Color normalColor = Color.White;
    public Color pressedColor = new(0.82f, 0.82f, 0.86f, 1f);
    public Color disabledColor = new(0.62f, 0.62f, 0.66f, 0.7f);

    /// <summary>How far the control shrinks while pressed.</summary>
    public float pressedScale = 0.95f;

    private Vector3 _restScale = Vector3.One;

    public bool IsPressed { get; private set; }

    /// <summary>Its own flag and every fade group above it allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.fadeGroups > 0 && t.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, interactable: false }) return false;
        return true;
    }

    protected internal override void OnEnable() => ShowState();

    protected internal override void OnDisable()
    {
        if (IsPressed) Release();
    }

    protected internal override void LateUpdate() => ShowState();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        _restScale = Transform.LocalScale;
        Transform.LocalScale = _restScale * pressedScale;
        ShowState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (IsPressed) Release();
    }

    private void Release()
    {
        IsPressed = false;
        Transform.LocalScale = _restScale;
        ShowState();
    }

    private void ShowState()
    {
        if (targetGraphic is null) return;
        var tint = !IsInteractable() ? disabledColor : IsPressed ? pressedColor : normalColor;
        targetGraphic.stateTint = tint;
    }
}

/// <summary>A control that calls <see cref="onClick"/> when it is released over itself.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
#pragma warning disable IDE1006 // the Unity name that screen code knows
    public event Action? onClick;
#pragma warning restore IDE1006

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Click();
    }

    /// <summary>What a tap does, without the tap (tests and the keyboard use it).</summary>
    public void Click() => onClick?.Invoke();

    public void RemoveAllListeners() => onClick = null;
}

/// <summary>
/// A switch: a tap flips <see cref="isOn"/>. Its <see cref="graphic"/> shows only while on; a <see cref="knob"/>, if
/// any, slides to the right end while on and to the left end while off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;

    public UIImage? graphic;
    public RectTransform? knob;

#pragma warning disable IDE1006 // the Unity name that screen code knows
    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowValue();
            onValueChanged?.Invoke(value);
        }
    }
#pragma warning restore IDE1006

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowValue();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowValue();
    }

    private void ShowValue()
    {
        if (graphic is not null) graphic.Enabled = _isOn;
        if (knob is not null)
        {
            float x = _isOn ? 1f : 0f;
            knob.anchorMin = knob.anchorMin with { X = x };
            knob.anchorMax = knob.anchorMax with { X = x };
            knob.pivot = knob.pivot with { X = x };
            knob.anchoredPosition = knob.anchoredPosition with { X = 0 };
        }
    }
}

/// <summary>
/// A horizontal slider from <see cref="minValue"/> to <see cref="maxValue"/>: pressing or dragging sets the value
/// under the pointer. The fill's right anchor and the handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;

    /// <summary>Stretched from the left of its parent to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>Anchored at the value across its parent.</summary>
    public RectTransform? handleRect;

#pragma warning disable IDE1006 // the Unity name that screen code knows
    public event Action<float>? onValueChanged;
#pragma warning restore IDE1006

    private float _value;

    // A slider stays put under the finger; only buttons and switches push in.
    public Slider() => pressedScale = 1f;

#pragma warning disable IDE1006 // the Unity name that screen code knows
    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }
#pragma warning restore IDE1006

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = minValue;
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        ShowValue();
        if (changed && notify) onValueChanged?.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowValue();
    }

    private void ShowValue()
    {
        float t = normalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0, 0);
            fillRect.anchorMax = new Vector2(t, 1);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = new Vector2(t, 0);
            handleRect.anchorMax = new Vector2(t, 1);
            handleRect.anchoredPosition = handleRect.anchoredPosition with { X = 0 };
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var area = (handleRect?.ParentRect ?? fillRect?.ParentRect) ?? GetComponent<RectTransform>();
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var camera = canvas?.EventCamera;
        if (area is null || camera is null) return;
        var local = area.Transform.InverseTransformPoint(camera.ScreenToWorldPoint(new Vector3(screen, 0)));
        var r = area.rect;
        if (r.Width <= 0) return;
        normalizedValue = Math.Clamp((local.X - r.X) / r.Width, 0f, 1f);
    }
}
