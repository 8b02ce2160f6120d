using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.UI;

/// <summary>
/// The UI of one world: lays out every canvas, routes the pointer to the topmost element
/// under it, and builds the draw list the host renders.
/// Each frame, before the frame updates, pending pointer presses and releases go to the
/// elements (laid out as they are at that moment); after the after-update handlers the UI is
/// laid out again and drawn into <see cref="DrawList"/>. Draw order is hierarchy order
/// (later siblings on top, canvases by sort order); the pointer goes to the last element drawn
/// under it that is a raycast target, and then up to the nearest object that handles the event.
/// A press that hits nothing goes to the topmost active <see cref="UIBackdrop"/>.
/// </summary>
public sealed class UISystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private readonly List<RaycastEntry> raycastEntries = new();
    private readonly List<UIBackdrop> backdrops = new();
    private readonly UIDrawContext drawContext;
    private readonly UIPointerEventData pointer = new();
    private readonly List<Rect> clipStack = new();
    private int layoutSerial;
    private bool drawing;
    private bool updatingVisuals;
    private float visualsDelta;

    // The press in progress.
    private bool pressActive;
    private Component? downHandler;
    private Component? upHandler;
    private Component? clickHandler;
    private Component? dragHandler;
    private UISelectable? pressedSelectable;
    private Vector2 lastPointer;
    private float pressStartTime;

    private readonly record struct RaycastEntry(UIRect Rect, Component Target, Rect Clip, bool Clipped, int CanvasIndex);

    public UISystem(World world)
    {
        World = world;
        drawContext = new UIDrawContext(this);
        Focus = new UIFocus(this);
        world.AddPhaseHandler(FrameSlot.UIInput, ProcessInput);
        world.AddPhaseHandler(FrameSlot.UILayout, () => Rebuild(world.Time.UnscaledDeltaTime));
    }

    /// <summary>The world's UI, created on first use.</summary>
    public static UISystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(w => new UISystem(w));
    }

    public World World { get; }

    /// <summary>Raised for every button that fires, by a tap, a key or the pad (the game clicks for it).</summary>
    public event Action<UIButton>? ButtonPressed;

    internal void OnButtonPressed(UIButton button) => ButtonPressed?.Invoke(button);

    /// <summary>How text is measured; the desktop host puts its font's measurer here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>What to draw, as of the last frame.</summary>
    public UIDrawList DrawList
    {
        get
        {
            if (drawListStale)
                BuildDrawList();
            return drawList;
        }
    }

    private readonly UIDrawList drawList = new();
    private bool drawListStale;

    /// <summary>
    /// Whether each frame ends with the draw list built. A host that draws nothing (headless
    /// play) turns this off: the frame then lays out and updates the controls' looks as
    /// always, and the list is built only when someone asks for it.
    /// </summary>
    public bool DrawEveryFrame { get; set; } = true;

    /// <summary>Pointer travel in window pixels before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Keyboard and gamepad focus over the controls on screen.</summary>
    public UIFocus Focus { get; }

    /// <summary>A press is in progress (the pointer went down and has not come up).</summary>
    public bool IsPressing => pressActive;

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    // Layout and drawing.

    /// <summary>Lays out every canvas for the current screen size without drawing.</summary>
    public void Layout() => Run(draw: false);

    /// <summary>Lays out and rebuilds <see cref="DrawList"/>; <paramref name="deltaTime"/> advances state looks.</summary>
    public void Rebuild(float deltaTime = 0f)
    {
        visualsDelta = deltaTime;
        Run(visuals: true, draw: DrawEveryFrame);
        Focus.Validate();
        if (DrawEveryFrame)
            Focus.Draw(drawList, World.Time.UnscaledTime);
        drawListStale = !DrawEveryFrame;
    }

    // The last frame's layout, drawn: the looks were brought up to date when it was laid out.
    private void BuildDrawList()
    {
        drawListStale = false;
        Run(visuals: false, draw: true);
        Focus.Draw(drawList, World.Time.UnscaledTime);
    }

    private void Run(bool draw) => Run(visuals: draw, draw: draw);

    private void Run(bool visuals, bool draw)
    {
        drawing = draw;
        updatingVisuals = visuals;
        layoutSerial++;
        raycastEntries.Clear();
        backdrops.Clear();
        if (draw)
            drawList.Clear();

        sorted.Clear();
        foreach (var c in canvases)
        {
            if (c.IsAlive && c.IsActiveAndEnabled && c.IsRoot)
                sorted.Add(c);
        }
        // Insertion sort: stable, so equal sort orders keep creation order, and free of allocations.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].sortOrder > c.sortOrder)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = c;
        }

        for (int ci = 0; ci < sorted.Count; ci++)
        {
            var canvas = sorted[ci];
            canvas.Fit(World.Screen.Width, World.Screen.Height);
            var root = canvas.GetComponent<UIRect>()!;
            LayoutRoot(canvas, root);
            clipStack.Clear();
            var state = new WalkState(1f, true, ci, canvas);
            Visit(root, canvas.Transform, state);
            if (draw && clipStack.Count > 0)
                drawList.Add(new UIDrawCommand { Kind = UIDrawKind.ClearClip });
        }
    }

    private readonly record struct WalkState(float Alpha, bool BlocksRaycasts, int CanvasIndex, Canvas Canvas);

    private void LayoutRoot(Canvas canvas, UIRect root)
    {
        var size = canvas.CanvasSize;
        root.canvas = canvas;
        root.layoutFrame = layoutSerial;
        root.localRect = new Rect(-root.pivot.X * size.X, -root.pivot.Y * size.Y, size.X, size.Y);
        root.worldPivot = root.pivot * size;
        root.worldScale = Vector2.One;
        root.worldAngle = 0f;
        if (root.Transform.Parent is null)
            SetLocalPosition(root.Transform, root.worldPivot);
    }

    /// <summary>Handles one laid-out element: its own drawing and raycast entry, then its children.</summary>
    private void Visit(UIRect rect, Transform node, WalkState state)
    {
        var go = rect.GameObject;
        float alpha = state.Alpha;
        bool blocks = state.BlocksRaycasts;
        bool clips = false;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled)
                continue;
            if (c is CanvasGroup group)
            {
                alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
            }
            else if (c is IUIClipper clipper && clipper.ClipsChildren)
            {
                clips = true;
            }
        }

        var canvas = state.Canvas;
        bool hasClip = clipStack.Count > 0;
        var clip = hasClip ? clipStack[^1] : default;

        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled)
                continue;
            if (c is IUIRaycastTarget target && blocks && target.IsRaycastTarget)
            {
                if (c is UIBackdrop backdrop)
                    backdrops.Add(backdrop);
                else
                    raycastEntries.Add(new RaycastEntry(rect, c, clip, hasClip, state.CanvasIndex));
            }
            if (c is IUILayoutController controller)
                controller.BeforeChildrenLayout(rect);
        }

        if (drawing && alpha > 0f)
        {
            var box = rect.CanvasRect;
            bool visible = box.Overlaps(new Rect(0, 0, canvas.CanvasSize.X, canvas.CanvasSize.Y)) && (!hasClip || box.Overlaps(clip));
            if (visible)
                DrawGraphics(rect, canvas, alpha);
        }

        if (clips)
        {
            var box = rect.CanvasRect;
            var inner = hasClip ? box.Intersect(clip) : box;
            clipStack.Add(inner);
            if (drawing)
                drawList.Add(new UIDrawCommand { Kind = UIDrawKind.SetClip, Rect = ToScreen(canvas, inner) });
        }

        VisitChildren(rect, node, state with { Alpha = alpha, BlocksRaycasts = blocks });

        if (clips)
        {
            clipStack.RemoveAt(clipStack.Count - 1);
            if (drawing)
            {
                if (clipStack.Count > 0)
                    drawList.Add(new UIDrawCommand { Kind = UIDrawKind.SetClip, Rect = ToScreen(canvas, clipStack[^1]) });
                else
                    drawList.Add(new UIDrawCommand { Kind = UIDrawKind.ClearClip });
            }
        }
    }

    private void VisitChildren(UIRect parentRect, Transform node, WalkState state)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.GameObject;
            if (!go.ActiveSelf || !go.IsAlive)
                continue;
            var rect = go.GetComponent<UIRect>();
            if (rect is null || !rect.Enabled)
            {
                // Not a UI object (a 3D model under a UI anchor, a plain folder): its UI children use the nearest rectangle above.
                VisitChildren(parentRect, child, state);
                continue;
            }
            LayoutChild(rect, parentRect, state.Canvas, child.Parent == parentRect.Transform);
            Visit(rect, child, state);
        }
    }

    private void LayoutChild(UIRect rect, UIRect parent, Canvas canvas, bool directChild)
    {
        if (updatingVisuals)
        {
            var components = rect.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is UISelectable selectable && !c.IsDestroyed)
                    selectable.UpdateVisuals(visualsDelta);
                else if (c is UIToggle toggle)
                    toggle.ShowState();
            }
        }
        var pr = parent.localRect;
        var aMin = pr.Min + rect.anchorMin * pr.Size;
        var aMax = pr.Min + rect.anchorMax * pr.Size;
        var size = aMax - aMin + rect.sizeDelta;
        var reference = aMin + (aMax - aMin) * rect.pivot;
        var localPivot = reference + rect.anchoredPosition;

        rect.canvas = canvas;
        rect.layoutFrame = layoutSerial;
        rect.localRect = new Rect(-rect.pivot.X * size.X, -rect.pivot.Y * size.Y, size.X, size.Y);

        var t = rect.Transform;
        var ls = t.LocalScale;
        var q = t.LocalRotation;
        float angle = q == Quaternion.Identity ? 0f : 2f * MathF.Atan2(q.Z, q.W);
        rect.worldPivot = parent.ToCanvas(localPivot);
        rect.worldScale = parent.worldScale * new Vector2(ls.X, ls.Y) * rect.visualScale;
        rect.worldAngle = parent.worldAngle + angle;
        if (directChild)
            SetLocalPosition(t, localPivot);
    }

    private static void SetLocalPosition(Transform t, Vector2 p)
    {
        var old = t.LocalPosition;
        if (old.X != p.X || old.Y != p.Y)
            t.LocalPosition = new Vector3(p.X, p.Y, old.Z);
    }

    private void DrawGraphics(UIRect rect, Canvas canvas, float alpha)
    {
        var ctx = drawContext;
        bool prepared = false;
        bool painters = false;
        var components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IUIPainter && components[i] is not UIGraphic)
                painters = true;
            if (components[i] is not UIGraphic graphic || graphic.IsDestroyed || !graphic.Enabled)
                continue;
            if (!prepared)
            {
                prepared = true;
                float s = canvas.ScaleFactor;
                var r = rect.localRect;
                var scale = rect.worldScale * s;
                var pivotPx = canvas.CanvasToScreen(rect.worldPivot);
                float x0 = pivotPx.X + r.XMin * scale.X, x1 = pivotPx.X + r.XMax * scale.X;
                float y0 = pivotPx.Y - r.YMax * scale.Y, y1 = pivotPx.Y - r.YMin * scale.Y;
                ctx.List = drawList;
                ctx.Canvas = canvas;
                ctx.Element = rect;
                ctx.PixelRect = Rect.FromMinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
                ctx.PixelScale = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
                ctx.Rotation = -rect.worldAngle * 180f / MathF.PI;
                ctx.Origin = pivotPx;
                ctx.Alpha = alpha;
            }
            Draw(graphic, ctx);
        }
        if (!painters)
            return;
        ctx.List = drawList;
        ctx.Canvas = canvas;
        ctx.Element = rect;
        ctx.Alpha = alpha;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IUIPainter and not UIGraphic && !c.IsDestroyed && c.Enabled)
                Draw(c, ctx);
        }
    }

    private void Draw(Component what, UIDrawContext ctx)
    {
        try
        {
            if (what is UIGraphic graphic)
                graphic.Draw(ctx);
            else
                ((IUIPainter)what).Paint(ctx);
        }
        catch (Exception e)
        {
            World.Log.Exception(e, $"Drawing {what}");
            if (World.RethrowExceptions)
                throw;
        }
    }

    private static Rect ToScreen(Canvas canvas, Rect canvasRect)
    {
        var a = canvas.CanvasToScreen(new Vector2(canvasRect.XMin, canvasRect.YMax));
        return new Rect(a.X, a.Y, canvasRect.Width * canvas.ScaleFactor, canvasRect.Height * canvas.ScaleFactor);
    }

    // Raycasts.

    /// <summary>The topmost raycast target under a window pixel (backdrops excepted), as of the last layout.</summary>
    public UIRect? Raycast(Vector2 screen) => RaycastTarget(screen)?.GetComponent<UIRect>();

    /// <summary>The component hit at a window pixel: the topmost target, else the topmost backdrop, else none.</summary>
    public Component? RaycastTarget(Vector2 screen)
    {
        for (int i = raycastEntries.Count - 1; i >= 0; i--)
        {
            var e = raycastEntries[i];
            if (!e.Target.IsAlive || !e.Target.IsActiveAndEnabled)
                continue;
            var canvas = sorted[e.CanvasIndex];
            var p = canvas.ScreenToCanvas(screen);
            if (e.Clipped && !e.Clip.Contains(p))
                continue;
            if (e.Rect.localRect.Contains(e.Rect.FromCanvas(p)))
                return e.Target;
        }
        for (int i = backdrops.Count - 1; i >= 0; i--)
        {
            if (backdrops[i].IsAlive && backdrops[i].IsActiveAndEnabled)
                return backdrops[i];
        }
        return null;
    }

    /// <summary>The controls under the raycast targets of the last layout, each once, bottom first.</summary>
    internal void CollectSelectables(List<UISelectable> into)
    {
        foreach (var e in raycastEntries)
        {
            if (FindHandler<UISelectable>(e.Target) is { } selectable && !into.Contains(selectable))
                into.Add(selectable);
        }
    }

    internal static T? FindHandler<T>(Component? hit) where T : class
    {
        if (hit is null)
            return null;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T handler && !c.IsDestroyed && c.IsActiveAndEnabled)
                    return handler;
            }
            if (t.GameObject.GetComponent<Canvas>() is { } canvas && canvas.IsRoot)
                break;
        }
        return null;
    }

    /// <summary>
    /// A tap on the backdrop without the pointer (a key): the backdrop's press and click run,
    /// but only when a tap in the middle of the screen would reach the backdrop, so a screen
    /// or card over the game keeps the key from the game. True when the backdrop was tapped.
    /// </summary>
    public bool TapBackdrop()
    {
        if (pressActive)
            return false;
        Layout();
        var middle = new Vector2(World.Screen.Width / 2f, World.Screen.Height / 2f);
        if (RaycastTarget(middle) is not UIBackdrop backdrop)
            return false;
        pointer.Position = pointer.PressPosition = middle;
        pointer.Delta = Vector2.Zero;
        pointer.Hit = backdrop.GetComponent<UIRect>();
        pointer.Dragging = false;
        pointer.EligibleForClick = true;
        pointer.HeldTime = 0f;
        pointer.ScrollDelta = 0f;
        Call(backdrop, b => b.OnPointerDown(pointer));
        if (backdrop.IsAlive)
            Call(backdrop, b => b.OnPointerClick(pointer));
        return true;
    }

    // Pointer routing.

    private void ProcessInput()
    {
        var input = World.Input;
        bool keys = Focus.HasInput(input);
        if (input.PointerEvents.Count == 0 && !pressActive && input.Scroll == 0f && !keys)
            return;
        Layout();
        foreach (var e in input.PointerEvents)
        {
            if (e.Kind == PointerEventKind.Down)
            {
                // A player back on the pointer has no use for the keyboard's ring.
                Focus.Hide();
                if (pressActive)
                    EndPress(e.Position);
                BeginPress(e.Position);
            }
            else if (e.Kind == PointerEventKind.Up && pressActive)
            {
                Move(e.Position);
                EndPress(e.Position);
            }
        }
        if (pressActive)
            Move(input.PointerPosition);
        if (keys)
            Focus.ProcessInput(input, World.Time.UnscaledDeltaTime);
        if (input.Scroll != 0f)
        {
            var hit = RaycastTarget(input.PointerPosition);
            if (FindHandler<IScrollHandler>(hit) is { } scroll)
            {
                pointer.Position = input.PointerPosition;
                pointer.ScrollDelta = input.Scroll;
                Call(scroll, h => h.OnScroll(pointer));
            }
        }
    }

    private void BeginPress(Vector2 position)
    {
        var hit = RaycastTarget(position);
        pressActive = true;
        lastPointer = position;
        pressStartTime = (float)World.Time.UnscaledTime;
        pointer.Position = position;
        pointer.PressPosition = position;
        pointer.Delta = Vector2.Zero;
        pointer.Hit = hit?.GetComponent<UIRect>();
        pointer.Dragging = false;
        pointer.EligibleForClick = true;
        pointer.HeldTime = 0f;
        pointer.ScrollDelta = 0f;

        downHandler = FindHandler<IPointerDownHandler>(hit) as Component;
        upHandler = FindHandler<IPointerUpHandler>(hit) as Component;
        clickHandler = FindHandler<IPointerClickHandler>(hit) as Component;
        dragHandler = FindHandler<IDragHandler>(hit) as Component;

        var pressObject = downHandler ?? clickHandler;
        pressedSelectable = pressObject?.GetComponent<UISelectable>();
        if (pressedSelectable is not null && pressedSelectable.IsInteractable())
            pressedSelectable.IsPressed = true;
        else
            pressedSelectable = null;

        if (downHandler is IPointerDownHandler down)
            Call(down, h => h.OnPointerDown(pointer));
    }

    private void Move(Vector2 position)
    {
        var delta = position - lastPointer;
        lastPointer = position;
        pointer.Position = position;
        pointer.HeldTime = (float)World.Time.UnscaledTime - pressStartTime;

        if (!pointer.Dragging && dragHandler is not null && dragHandler.IsAlive)
        {
            float threshold = dragHandler is IImmediateDragHandler ? 0f : DragThreshold;
            float moved = Vector2.Distance(position, pointer.PressPosition);
            if (moved > threshold && moved > 0f)
            {
                pointer.Dragging = true;
                var pressObject = downHandler ?? clickHandler;
                if (pressObject != dragHandler)
                {
                    // The drag takes the press over: what was pressed lets go and will not click.
                    pointer.EligibleForClick = false;
                    if (upHandler is IPointerUpHandler up && upHandler != dragHandler)
                        Call(up, h => h.OnPointerUp(pointer));
                    upHandler = null;
                    if (pressedSelectable is not null)
                        pressedSelectable.IsPressed = false;
                    pressedSelectable = null;
                }
                pointer.Delta = position - pointer.PressPosition;
                if (dragHandler is IBeginDragHandler begin)
                    Call(begin, h => h.OnBeginDrag(pointer));
                delta = Vector2.Zero;
            }
        }
        if (pointer.Dragging && delta != Vector2.Zero && dragHandler is IDragHandler drag && dragHandler.IsAlive)
        {
            pointer.Delta = delta;
            Call(drag, h => h.OnDrag(pointer));
        }
        if (pressedSelectable is not null && delta != Vector2.Zero)
        {
            var under = FindHandler<IPointerClickHandler>(RaycastTarget(position)) as Component
                        ?? FindHandler<IPointerDownHandler>(RaycastTarget(position)) as Component;
            pressedSelectable.IsPressed = under is not null && under.GameObject == pressedSelectable.GameObject;
        }
    }

    private void EndPress(Vector2 position)
    {
        pointer.Position = position;
        pressActive = false;
        if (upHandler is IPointerUpHandler up && upHandler.IsAlive)
            Call(up, h => h.OnPointerUp(pointer));
        if (pointer.EligibleForClick && clickHandler is IPointerClickHandler click && clickHandler.IsAlive)
        {
            var under = FindHandler<IPointerClickHandler>(RaycastTarget(position)) as Component;
            if (under == clickHandler)
                Call(click, h => h.OnPointerClick(pointer));
        }
        if (pointer.Dragging && dragHandler is IEndDragHandler end && dragHandler.IsAlive)
            Call(end, h => h.OnEndDrag(pointer));
        if (pressedSelectable is not null)
            pressedSelectable.IsPressed = false;
        pressedSelectable = null;
        downHandler = upHandler = clickHandler = dragHandler = null;
        pointer.Dragging = false;
    }

    private void Call<T>(T handler, Action<T> action)
    {
        try
        {
            action(handler);
        }
        catch (Exception e)
        {
            World.Log.Exception(e, $"UI event on {handler}");
            if (World.RethrowExceptions)
                throw;
        }
    }
}
