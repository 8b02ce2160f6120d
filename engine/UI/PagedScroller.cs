using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// A horizontal list of cells that shows one page at a time: it is dragged or swiped and
/// always comes to rest with a whole cell centred. Only the cells in view exist; a cell that
/// leaves the view goes back to a pool and is handed out again for the next cell that needs
/// a view of the same template. Cells sit under <see cref="content"/>, which the scroller
/// moves; the scroller's own rectangle is the viewport and clips them.
/// A release faster than <see cref="snapVelocityThreshold"/> goes on to the next cell in the
/// direction of the swipe; a slower one settles on the nearest cell.
/// </summary>
public sealed class PagedScroller : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUIRaycastTarget, IUIClipper, IUILayoutController
{
    [Designer] public UIRect? content;
    [Designer] public float spacing;

    /// <summary>Release speed, in units per second, above which a swipe moves on a cell.</summary>
    [Designer] public float snapVelocityThreshold = 1000f;

    /// <summary>Seconds the list takes to settle on a cell.</summary>
    [Designer] public float snapDuration = 0.28f;

    /// <summary>How much a drag past either end still moves the list (0 none, 1 freely).</summary>
    [Designer] public float elasticity = 0.35f;

    /// <summary>Extra distance beyond the viewport, in units, in which cells are kept ready.</summary>
    [Designer] public float lookAhead;
    [Designer] public bool raycastTarget = true;
    [Designer] public bool clipContent = true;

    private readonly List<float> offsets = new();
    private readonly List<float> sizes = new();
    private readonly Dictionary<int, ScrollerCellView> activeViews = new();
    private readonly Dictionary<object, Stack<ScrollerCellView>> pool = new(ReferenceEqualityComparer.Instance);
    private readonly List<(double Time, float Position)> dragSamples = new();
    private readonly List<int> scratch = new();
    private IScrollerDataSource? dataSource;
    private bool reloadPending;
    private float scrollPosition;
    private float lastViewport = -1f;
    private float rawDragPosition;

    private bool snapping;
    private float snapFrom;
    private float snapTo;
    private float snapTime;
    private float snapLength;
    private int snapTarget;

    /// <summary>Raised when the list comes to rest on a cell after a drag, a swipe, a wheel step or a jump.</summary>
    public event ScrollerSnappedHandler? Snapped;

    /// <summary>The source of cells; setting it reloads the list on its next update.</summary>
    public IScrollerDataSource? DataSource
    {
        get => dataSource;
        set
        {
            dataSource = value;
            reloadPending = true;
        }
    }

    public bool IsRaycastTarget => raycastTarget;

    public bool ClipsChildren => clipContent;

    public int NumberOfCells => sizes.Count;

    public bool IsDragging { get; private set; }

    public bool IsSnapping => snapping;

    /// <summary>Scroll distance in units: 0 shows the first cell's start at the viewport's left edge.</summary>
    public float ScrollPosition
    {
        get => scrollPosition;
        set
        {
            snapping = false;
            SetPosition(value);
        }
    }

    /// <summary>Width of the viewport in units.</summary>
    public float ViewportSize => GetComponent<UIRect>()?.Rect.Width ?? 0f;

    public float MinScroll => sizes.Count == 0 ? 0f : SnapPosition(0);

    public float MaxScroll => sizes.Count == 0 ? 0f : MathF.Max(MinScroll, SnapPosition(sizes.Count - 1));

    /// <summary>The scroll position between the first and the last cell, 0 to 1.</summary>
    public float NormalizedScrollPosition => MaxScroll > MinScroll ? (scrollPosition - MinScroll) / (MaxScroll - MinScroll) : 0f;

    /// <summary>The cell nearest to the centre of the viewport.</summary>
    public int CurrentIndex => NearestIndex(scrollPosition);

    /// <summary>The views in use, by data index.</summary>
    public IReadOnlyDictionary<int, ScrollerCellView> ActiveCellViews => activeViews;

    /// <summary>Views waiting in the pool.</summary>
    public int PooledCount => pool.Values.Sum(s => s.Count);

    public UIRect Content => content ?? throw new InvalidOperationException("The scroller has no content rectangle yet.");

    protected override void Awake()
    {
        if (GetComponent<UIRect>() is null)
            GameObject.AddComponent<UIRect>();
        if (content is null)
        {
            var go = World.CreateObject("Content", Transform);
            go.Transform.SetAsFirstSibling();
            content = go.AddComponent<UIRect>();
            content.Stretch();
        }
    }

    protected override void Update()
    {
        if (reloadPending)
            ReloadData();
        if (snapping)
        {
            snapTime += Time.UnscaledDeltaTime;
            float t = snapLength <= 0f ? 1f : Math.Clamp(snapTime / snapLength, 0f, 1f);
            float eased = 1f - MathF.Pow(1f - t, 3f);
            SetPosition(float.Lerp(snapFrom, snapTo, eased));
            if (t >= 1f)
                FinishSnap();
        }
    }

    /// <summary>A view for a cell: a pooled copy of <paramref name="template"/> if one is free, else a new copy.</summary>
    public T GetCellView<T>(T template) where T : ScrollerCellView => (T)GetCellView((ScrollerCellView)template);

    public ScrollerCellView GetCellView(ScrollerCellView template)
    {
        if (pool.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var view = stack.Pop();
                if (!view.IsAlive)
                    continue;
                view.GameObject.SetActive(true);
                return view;
            }
        }
        var copy = World.Instantiate(template.GameObject, Content.Transform);
        var created = (ScrollerCellView?)copy.GetComponent(template.GetType())
                      ?? throw new InvalidOperationException($"The copy of \"{template.GameObject.Name}\" has no {template.GetType().Name}.");
        created.templateKey = template;
        return created;
    }

    /// <summary>
    /// Rebuilds every cell from the data source and scrolls to <paramref name="scrollPositionFactor"/>
    /// of the way from the first cell (0) to the last (1).
    /// </summary>
    public void ReloadData(float scrollPositionFactor = 0f)
    {
        reloadPending = false;
        snapping = false;
        IsDragging = false;
        foreach (var view in activeViews.Values.ToArray())
            Recycle(view);
        activeViews.Clear();
        offsets.Clear();
        sizes.Clear();
        int count = dataSource?.GetNumberOfCells(this) ?? 0;
        float at = 0f;
        for (int i = 0; i < count; i++)
        {
            float size = MathF.Max(0f, dataSource!.GetCellViewSize(this, i));
            offsets.Add(at);
            sizes.Add(size);
            at += size + spacing;
        }
        scrollPosition = float.Lerp(MinScroll, MaxScroll, Math.Clamp(scrollPositionFactor, 0f, 1f));
        RefreshVisibleCells();
    }

    /// <summary>Scrolls so that the cell of <paramref name="dataIndex"/> is centred, at once or over <paramref name="tweenTime"/> seconds.</summary>
    public void JumpToDataIndex(int dataIndex, float tweenTime = 0f)
    {
        if (reloadPending)
            ReloadData();
        if (sizes.Count == 0)
            return;
        int index = Math.Clamp(dataIndex, 0, sizes.Count - 1);
        IsDragging = false;
        StartSnap(index, tweenTime);
        if (tweenTime <= 0f)
            FinishSnap();
    }

    /// <summary>Calls <see cref="ScrollerCellView.RefreshCellView"/> on every view in use.</summary>
    public void RefreshActiveCellViews()
    {
        foreach (var view in activeViews.Values.ToArray())
            view.RefreshCellView();
    }

    public ScrollerCellView? GetCellViewAtDataIndex(int dataIndex) =>
        activeViews.TryGetValue(dataIndex, out var v) ? v : null;

    public float SnapPosition(int index) => offsets[index] + sizes[index] * 0.5f - ViewportSize * 0.5f;

    public int NearestIndex(float position)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < sizes.Count; i++)
        {
            float d = MathF.Abs(SnapPosition(i) - position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    // Pointer.

    public void OnBeginDrag(UIPointerEventData eventData)
    {
        if (sizes.Count == 0)
            return;
        snapping = false;
        IsDragging = true;
        dragSamples.Clear();
        dragSamples.Add((World.Time.UnscaledTime, scrollPosition));
        rawDragPosition = scrollPosition;
        // The movement up to the threshold counts too, so the list does not lag the finger.
        MoveBy(eventData.Delta.X);
    }

    public void OnDrag(UIPointerEventData eventData)
    {
        if (!IsDragging)
            return;
        MoveBy(eventData.Delta.X);
    }

    public void OnEndDrag(UIPointerEventData eventData)
    {
        if (!IsDragging)
            return;
        IsDragging = false;
        float velocity = ReleaseVelocity();
        int target = NearestIndex(scrollPosition);
        if (MathF.Abs(velocity) > snapVelocityThreshold)
        {
            int next = velocity > 0 ? FirstBeyond(scrollPosition) : LastBefore(scrollPosition);
            if (next >= 0)
                target = next;
        }
        StartSnap(target, snapDuration);
    }

    public void OnScroll(UIPointerEventData eventData)
    {
        // Wheel down (a negative delta) shows the next cell, as it scrolls a page down.
        if (eventData.ScrollDelta != 0f)
            TurnPage(eventData.ScrollDelta < 0 ? 1 : -1);
    }

    /// <summary>
    /// Settles one cell later (positive <paramref name="direction"/>) or earlier (negative), counting
    /// from the cell the list is already heading for, so quick repeats go on a cell each. Does nothing
    /// while the list is being dragged; at either end the list stays on its end cell.
    /// Returns whether the list is on its way to another cell.
    /// </summary>
    public bool TurnPage(int direction)
    {
        if (reloadPending)
            ReloadData();
        if (IsDragging || sizes.Count == 0 || direction == 0)
            return false;
        int from = snapping ? snapTarget : NearestIndex(scrollPosition);
        int to = Math.Clamp(from + Math.Sign(direction), 0, sizes.Count - 1);
        if (to == from && !snapping && MathF.Abs(scrollPosition - SnapPosition(to)) < 0.5f)
            return false;
        StartSnap(to, snapDuration);
        return to != from;
    }

    private void MoveBy(float pixels)
    {
        var rect = GetComponent<UIRect>();
        float pxPerUnit = (rect?.Canvas?.ScaleFactor ?? 1f) * MathF.Abs(rect?.CanvasScale.X ?? 1f);
        if (pxPerUnit <= 0f)
            return;
        rawDragPosition += -pixels / pxPerUnit;
        SetPosition(RubberBand(rawDragPosition));
        dragSamples.Add((World.Time.UnscaledTime, scrollPosition));
        if (dragSamples.Count > 16)
            dragSamples.RemoveAt(0);
    }

    /// <summary>Past either end the list follows the finger less and less, up to a viewport at most.</summary>
    private float RubberBand(float raw)
    {
        float min = MinScroll, max = MaxScroll;
        if (raw >= min && raw <= max)
            return raw;
        float viewport = MathF.Max(1f, ViewportSize);
        float c = Math.Clamp(elasticity, 0f, 1f);
        float over = raw < min ? min - raw : raw - max;
        float damped = (1f - 1f / (over * c / viewport + 1f)) * viewport;
        return raw < min ? min - damped : max + damped;
    }

    /// <summary>Units per second over the last tenth of a second of the drag; positive towards later cells.</summary>
    private float ReleaseVelocity()
    {
        if (dragSamples.Count < 2)
            return 0f;
        var last = dragSamples[^1];
        var first = last;
        for (int i = dragSamples.Count - 2; i >= 0; i--)
        {
            first = dragSamples[i];
            if (last.Time - first.Time >= 0.1)
                break;
        }
        double dt = last.Time - first.Time;
        if (dt <= 1e-4)
            return 0f;
        return (float)((last.Position - first.Position) / dt);
    }

    private int FirstBeyond(float position)
    {
        for (int i = 0; i < sizes.Count; i++)
        {
            if (SnapPosition(i) > position + 0.5f)
                return i;
        }
        return -1;
    }

    private int LastBefore(float position)
    {
        for (int i = sizes.Count - 1; i >= 0; i--)
        {
            if (SnapPosition(i) < position - 0.5f)
                return i;
        }
        return -1;
    }

    private void StartSnap(int index, float duration)
    {
        snapping = true;
        snapTarget = index;
        snapFrom = scrollPosition;
        snapTo = SnapPosition(index);
        snapTime = 0f;
        snapLength = MathF.Max(0f, duration);
    }

    private void FinishSnap()
    {
        snapping = false;
        SetPosition(snapTo);
        var view = GetCellViewAtDataIndex(snapTarget);
        if (view is not null)
            Snapped?.Invoke(this, view.cellIndex, view.dataIndex, view);
    }

    private void SetPosition(float position)
    {
        scrollPosition = position;
        RefreshVisibleCells();
    }

    // Cells.

    private void RefreshVisibleCells()
    {
        float viewport = ViewportSize;
        lastViewport = viewport;
        float from = scrollPosition - lookAhead;
        float to = scrollPosition + viewport + lookAhead;
        scratch.Clear();
        foreach (var (index, view) in activeViews)
        {
            if (index >= sizes.Count || !view.IsAlive || offsets[index] + sizes[index] <= from || offsets[index] >= to)
                scratch.Add(index);
        }
        // Views leave before new ones are asked for, so the new ones can reuse them.
        foreach (var index in scratch)
        {
            var view = activeViews[index];
            activeViews.Remove(index);
            if (view.IsAlive)
                Recycle(view);
        }
        if (dataSource is null)
            return;
        for (int i = 0; i < sizes.Count; i++)
        {
            if (offsets[i] + sizes[i] <= from || offsets[i] >= to || activeViews.ContainsKey(i))
                continue;
            var view = dataSource.GetCellView(this, i, i);
            view.dataIndex = i;
            view.cellIndex = i;
            view.active = true;
            if (view.Transform.Parent != Content.Transform)
                view.Transform.SetParent(Content.Transform, keepWorld: false);
            if (!view.GameObject.ActiveSelf)
                view.GameObject.SetActive(true);
            activeViews[i] = view;
        }
    }

    private void Recycle(ScrollerCellView view)
    {
        view.active = false;
        view.GameObject.SetActive(false);
        var key = view.templateKey ?? view.GetType();
        if (!pool.TryGetValue(key, out var stack))
            pool[key] = stack = new Stack<ScrollerCellView>();
        if (!stack.Contains(view))
            stack.Push(view);
    }

    void IUILayoutController.BeforeChildrenLayout(UIRect self)
    {
        if (MathF.Abs(self.Rect.Width - lastViewport) > 0.01f)
        {
            // A resize moves every snap point; keep the same cell centred.
            int index = sizes.Count > 0 ? NearestIndex(scrollPosition) : 0;
            lastViewport = self.Rect.Width;
            if (sizes.Count > 0 && !IsDragging)
            {
                if (snapping)
                    snapTo = SnapPosition(snapTarget);
                else
                    scrollPosition = SnapPosition(index);
            }
            RefreshVisibleCells();
        }
        var c = Content;
        c.anchorMin = new Vector2(0f, 0f);
        c.anchorMax = new Vector2(1f, 1f);
        c.pivot = new Vector2(0f, 0.5f);
        c.sizeDelta = Vector2.Zero;
        c.anchoredPosition = new Vector2(-scrollPosition, 0f);
        foreach (var (index, view) in activeViews)
        {
            if (view.GetComponent<UIRect>() is not { } r)
                continue;
            r.anchorMin = new Vector2(0f, r.anchorMin.Y);
            r.anchorMax = new Vector2(0f, r.anchorMax.Y);
            r.pivot = new Vector2(0f, r.pivot.Y);
            r.sizeDelta = new Vector2(sizes[index], r.sizeDelta.Y);
            r.anchoredPosition = new Vector2(offsets[index], r.anchoredPosition.Y);
        }
    }
}
