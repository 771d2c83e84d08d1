namespace Engine;

/// <summary>
/// A scroll view: a content rectangle that slides inside a viewport when dragged, kept within its bounds. The
/// normalised positions run from 0 (the content's left or bottom edge at the viewport's) to 1 (its right or top edge
/// at the viewport's). Drags are read from the pointer events that land on the scroll view's object.
/// </summary>
public sealed class ScrollRect : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? content;

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;

    public bool horizontal = true;
    public bool vertical;

    public bool IsDragging { get; private set; }

    private RectTransform? View => viewport ?? GetComponent<RectTransform>();

    /// <summary>How far the content can slide across, in its parent's units (0 when it fits).</summary>
    private float Slack(int axis)
    {
        var view = View;
        if (content is null || view is null) return 0;
        return MathF.Max(0, axis == 0 ? content.rect.Width - view.rect.Width : content.rect.Height - view.rect.Height);
    }

    // The content's edge position that puts its left (bottom) edge on the viewport's: the content's pivot and the
    // viewport's, relative to which the content is placed.
    private float Start(int axis)
    {
        var view = View!;
        var c = content!;
        float pivot = axis == 0 ? c.pivot.X : c.pivot.Y;
        float size = axis == 0 ? c.rect.Width : c.rect.Height;
        float viewEdge = axis == 0 ? view.rect.X : view.rect.Y;
        return viewEdge + size * pivot;
    }

    private float Get(int axis)
    {
        float slack = Slack(axis);
        if (slack <= 0) return 0;
        float at = axis == 0 ? content!.anchoredPosition.X : content!.anchoredPosition.Y;
        return Math.Clamp((Start(axis) - at) / slack, 0, 1);
    }

    private void Set(int axis, float value)
    {
        if (content is null || View is null) return;
        float at = Start(axis) - Math.Clamp(value, 0, 1) * Slack(axis);
        content.anchoredPosition = axis == 0 ? content.anchoredPosition with { X = at } : content.anchoredPosition with { Y = at };
    }

#pragma warning disable IDE1006 // the Unity name that screen code knows
    public float horizontalNormalizedPosition
    {
        get => content is null || View is null ? 0 : Get(0);
        set => Set(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => content is null || View is null ? 0 : Get(1);
        set => Set(1, value);
    }
#pragma warning restore IDE1006

    public void OnPointerDown(PointerEventData e) => IsDragging = true;

    public void OnPointerUp(PointerEventData e) => IsDragging = false;

    public void OnDrag(PointerEventData e)
    {
        if (content is null || View is null) return;
        // Screen pixels to the content's units: the canvas scale, read off the content's parent.
        float perPixel = 1f;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas is not null && canvas.scaleFactor > 0) perPixel = 1f / canvas.scaleFactor;
        var delta = e.delta * perPixel;
        if (horizontal && Slack(0) > 0)
            horizontalNormalizedPosition = Get(0) - delta.X / Slack(0);
        if (vertical && Slack(1) > 0)
            verticalNormalizedPosition = Get(1) - delta.Y / Slack(1);
    }
}
