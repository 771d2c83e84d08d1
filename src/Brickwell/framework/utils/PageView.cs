/*
 * Eases pages and scroll position a little each frame. Update moves every existing page towards a
 * depth set by its distance from the viewport's origin and, while no press is held, draws the
 * scroll position towards targetHorizontal. A press suspends that pull and records its place and
 * time; the release turns the content's offset and the drag's speed into a page index and a new
 * target, which later frames approach. Without a ScrollRect found in Awake, nothing moves.
 */
using System.Numerics;
using Engine;

namespace OrinFramework;

/// <summary>
/// Pages side by side in a horizontal scroll view, snapping to a page when a drag ends (a fling carries on by a
/// fifth of a second's travel). Pages away from the middle recede: their depth grows with their distance.
/// </summary>
public sealed class PageView : Component, IPointerDownHandler, IPointerUpHandler
{
    public float depth = 220f;
    public float spacing = 80f;
    public List<RectTransform> pages = new();
    public int currentPageIndex;

    /// <summary>The scroll target, 0 (first page) to 1 (last page).</summary>
    public float targetHorizontal;

    public ScrollRect? view;

    private bool _isDrag;
    private Vector2 _beginPos;
    private float _beginTime;

    public RectTransform? Content => view?.content;

    public void AddPage(RectTransform page) => pages.Add(page);

    protected override void Awake()
    {
        currentPageIndex = 0;
        view = GetComponent<ScrollRect>();
    }

    protected override void Update()
    {
        var content = Content;
        var viewport = view?.viewport ?? view?.GetComponent<RectTransform>();
        if (view is null || content is null || viewport is null) return;
        // Capped at 1 so a frame longer than 0.1 s lands on the depth instead of overshooting it.
        float step = MathF.Min(1f, Time.DeltaTime * 10f);
        foreach (var page in pages)
        {
            if (!page.Exists()) continue;
            var world = content.Transform.TransformPoint(new Vector3(page.anchoredPosition, 0));
            float d = viewport.Transform.InverseTransformPoint(world).X;
            var local = page.Transform.LocalPosition;
            // With width 600 and spacing 80, a page 680 units away aims for the full 220, one at
            // 340 for 110.
            float z = MathF.Abs(d) * depth / (page.rect.Width + spacing);
            page.Transform.LocalPosition = Vector3.Lerp(local, local with { Z = z }, step);
        }
        if (!_isDrag)
            view.horizontalNormalizedPosition = MathEx.Lerp(view.horizontalNormalizedPosition, targetHorizontal, Time.DeltaTime * 10f);
    }

    public void OnPointerDown(PointerEventData e) => OnBeginDrag(e);

    public void OnPointerUp(PointerEventData e) => OnEndDrag(e);

    public void OnBeginDrag(PointerEventData e)
    {
        _isDrag = true;
        _beginPos = e.position;
        _beginTime = Time.Elapsed;
    }

    public void OnEndDrag(PointerEventData e)
    {
        // Cleared ahead of the early returns, so the pull resumes even when no page is chosen.
        _isDrag = false;
        var content = Content;
        if (content is null || pages.Count == 0) return;
        // With one page the division by pages.Count - 1 below would give NaN.
        if (pages.Count == 1)
        {
            currentPageIndex = 0;
            targetHorizontal = 0;
            return;
        }
        float held = Time.Elapsed - _beginTime;
        float speed = held > 0 ? (e.position.X - _beginPos.X) / held : 0;
        float width = content.rect.Width;
        // Dragging left gives a negative speed, which raises t: offset -800, speed -1000 and width
        // 2400 give 1000 / 2400 ≈ 0.42; of four pages that picks index 1, target 1/3.
        float t = width > 0 ? Math.Clamp((-content.anchoredPosition.X - speed * 0.2f) / width, 0f, 1f) : 0f;
        currentPageIndex = MathEx.RoundHalfEven(t * (pages.Count - 1));
        targetHorizontal = currentPageIndex / (float)(pages.Count - 1);
    }
}
