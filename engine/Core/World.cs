using System.Buffers;
using Upright.Engine.Content;
using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;
using Upright.Engine.Storage;

namespace Upright.Engine.Core;

/// <summary>
/// One running scene and the loop that drives it. The frame order lives in
/// <see cref="Frame"/>: fixed steps (physics-step handlers, then the physics
/// world, then contacts and triggers) → per-frame handlers → routines and
/// tweens → after-update handlers → destroys; the host renders after that.
/// Inside each phase the engine's systems run in the order of <see cref="FrameOrder"/>.
/// </summary>
/// <remarks>
/// A world owns everything its game reaches: the context it was booted with (log,
/// prefs, content, web links, clocks), its services and its <see cref="Instances"/>.
/// Disposing it destroys its objects, disposes its services and its context.
/// The game's static <c>Instance</c> properties read the <see cref="Current"/> world, which
/// is the world whose entry point (creation, <see cref="Frame"/>, <see cref="LoadScene"/>,
/// <see cref="Instantiate(GameObject, Transform?, bool)"/>, pause calls, adding components,
/// activation) ran last on this logical thread of control; an entry point that runs inside
/// another world's hands that world back when it returns. So worlds on different threads, or
/// one after another in a test, never see each other's objects.
/// </remarks>
public sealed class World : IDisposable
{
    private static readonly AsyncLocal<World?> current = new();

    private readonly List<GameObject> roots = new();
    private readonly List<Component> updates = new();
    private readonly List<Component> fixedUpdates = new();
    private readonly List<Component> lateUpdates = new();
    private readonly List<Component> pauseListeners = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly List<IDisposable> ownedServices = new();
    private readonly SortedList<(WorldPhase, int, int), Action> phaseHandlers = new();
    private readonly List<Transform> walkBuffer = new();
    private readonly Dictionary<WorldPhase, Action[]> phaseSnapshots = new();
    private int phaseHandlerSerial;
    private double fixedAccumulator;
    private GameObject? pendingScene;
    private bool needsCompaction;
    // Weak, so worlds made one after another without being disposed do not keep each other alive.
    private readonly WeakReference<World>? currentBefore;
    private int entered;
    private bool disposed;

    /// <summary>A world with an in-memory context around <paramref name="log"/> (tests and tools).</summary>
    public World(Log? log = null, int seed = 0)
        : this(new WorldContext(log), seed)
    {
    }

    /// <summary>A world booted with <paramref name="context"/>, which it owns from now on.</summary>
    public World(WorldContext context, int seed = 0)
    {
        ArgumentNullException.ThrowIfNull(context);
        currentBefore = current.Value is { } before ? new WeakReference<World>(before) : null;
        using var entry = Enter();
        Context = context;
        Random = new GameRandom(seed);
        Routines = new RoutineRunner(this);
        if (context.Content is { } content)
            SetService(content);
        foreach (var (type, service) in context.Services)
            AddService(type, service);
    }

    /// <summary>
    /// The world the game's static <c>Instance</c> properties read on this logical thread of
    /// control; null when no world was made or run here, or the last one was disposed.
    /// </summary>
    public static World? Current => current.Value;

    /// <summary>The current world's single <typeparamref name="T"/> (see <see cref="Instances"/>); null without one.</summary>
    public static T? InstanceOf<T>() where T : class => current.Value?.Instances.Get<T>();

    /// <summary>What the host booted this world with.</summary>
    public WorldContext Context { get; }

    /// <summary>The world's one-of-a-kind objects, which the game's static <c>Instance</c> properties read.</summary>
    public WorldInstances Instances { get; } = new();

    public bool IsDisposed => disposed;

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public Log Log => Context.Log;

    public GameRandom Random { get; }

    // What a running game reaches through its world, from the context it was booted with.

    /// <summary>The player's key-value store of this run.</summary>
    public PrefsStore Prefs => Context.Prefs;

    /// <summary>The content folder this world was booted with.</summary>
    public ContentLibrary Content => GetService<ContentLibrary>()
        ?? throw new InvalidOperationException("The world has no content library; the host must set it up.");

    /// <summary>Opens web addresses (http and https only) for the game.</summary>
    public WebLink WebLink => Context.WebLink;

    /// <summary>Wall-clock time: saved dates, backup stamps, time spent in the background.</summary>
    public TimeProvider Clock => Context.Clock;

    public RoutineRunner Routines { get; }

    /// <summary>Tests set this to see handler exceptions instead of having them logged.</summary>
    public bool RethrowExceptions { get; set; }

    public bool IsPaused { get; private set; }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Raised after a scene was loaded and its objects created.</summary>
    public event Action? SceneLoaded;

    // Services: engine systems register themselves so components find them by type.

    public void SetService<T>(T service) where T : class => AddService(typeof(T), service);

    private void AddService(Type type, object? service)
    {
        // Null takes the service out (a system that is disposed on its own).
        if (service is null)
        {
            services.Remove(type);
            return;
        }
        services[type] = service;
        // The world disposes the systems it holds, newest first, when it goes.
        if (service is IDisposable disposable && !ownedServices.Contains(disposable))
            ownedServices.Add(disposable);
    }

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The world's <typeparamref name="T"/>, made by <paramref name="create"/> and registered on first use.</summary>
    public T GetOrAddService<T>(Func<World, T> create) where T : class
    {
        if (GetService<T>() is { } existing)
            return existing;
        var made = create(this);
        SetService(made);
        return made;
    }

    public T Service<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The world has no {typeof(T).Name}; the host must set it up.");

    /// <summary>
    /// Runs <paramref name="handler"/> each frame in <paramref name="slot"/> (see <see cref="FrameOrder"/>);
    /// handlers of one slot run in the order they were added. <paramref name="position"/> places it
    /// just before or after the slot's own handlers instead (a bench timing one system, say).
    /// </summary>
    public IDisposable AddPhaseHandler(FrameSlot slot, Action handler, SlotPosition position = SlotPosition.Within)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var (phase, rank) = Place(slot);
        var key = (phase, rank * 3 + (int)position, phaseHandlerSerial++);
        phaseHandlers.Add(key, handler);
        phaseSnapshots.Clear();
        return new Unsubscriber(() =>
        {
            phaseHandlers.Remove(key);
            phaseSnapshots.Clear();
        });
    }

    private sealed class Unsubscriber(Action dispose) : IDisposable
    {
        private Action? action = dispose;

        public void Dispose()
        {
            action?.Invoke();
            action = null;
        }
    }

    // Objects.

    /// <summary>A new, active object at the top of the scene (or under <paramref name="parent"/>).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var entry = Enter();
        var go = new GameObject(name) { World = this };
        if (parent is null)
        {
            roots.Add(go);
            go.ActiveInHierarchyRaw = true;
        }
        else
        {
            go.Transform.SetParent(parent, keepWorld: false);
        }
        return go;
    }

    /// <summary>
    /// Clones <paramref name="original"/> (a template or a live object) into this world
    /// under <paramref name="parent"/>: designer values are copied, references inside the
    /// tree point into the copy, and creation and activation handlers run in tree order.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool keepWorld = false)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var entry = Enter();
        var copy = TemplateCloner.Clone(original);
        walkBuffer.Clear();
        copy.Transform.WalkInto(walkBuffer);
        foreach (var t in walkBuffer)
            t.GameObject.World = this;
        if (parent is null)
        {
            roots.Add(copy);
        }
        else
        {
            // Attach without activation; the activation walk below runs the handlers.
            copy.World = null;
            copy.Transform.SetParent(parent, keepWorld);
            copy.World = this;
        }
        Activate(copy);
        return copy;
    }

    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var index = original.GameObject.Components.ToList().IndexOf(original);
        var copy = Instantiate(original.GameObject, parent);
        return (T)copy.Components[index];
    }

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed || go.DestroyPending)
            return;
        if (go.World != this)
        {
            go.Transform.SetParent(null, keepWorld: false);
            return;
        }
        MarkDestroyPending(go.Transform);
        destroyQueue.Add(go);
    }

    private static void MarkDestroyPending(Transform t)
    {
        t.GameObject.DestroyPending = true;
        for (int i = 0; i < t.ChildCount; i++)
            MarkDestroyPending(t.GetChild(i));
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.DestroyPending)
            return;
        component.DestroyPending = true;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Keeps the object when another scene is loaded; an object inside the scene moves to the top first.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent is not null)
            go.Transform.SetParent(null, keepWorld: true);
        go.SurvivesSceneLoad = true;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            if (!root.IsAlive)
                continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null && (includeInactive || root.ActiveInHierarchy))
                return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in roots)
        {
            if (!root.IsAlive || (!includeInactive && !root.ActiveInHierarchy))
                continue;
            list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        return list;
    }

    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return null;
        foreach (var root in roots)
        {
            if (root.Name != parts[0] || !root.IsAlive)
                continue;
            if (parts.Length == 1)
                return root;
            var t = root.Transform.Find(parts[1]);
            if (t is not null)
                return t.GameObject;
        }
        return null;
    }

    /// <summary>The root object of the loaded scene.</summary>
    public GameObject? Scene { get; private set; }

    /// <summary>
    /// Replaces the scene: every top-level object that does not survive scene loads is
    /// destroyed, then a copy of <paramref name="scene"/> is created, its objects in tree order.
    /// Called inside a frame, the load happens at the end of that frame.
    /// </summary>
    public void LoadScene(GameObject scene)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var entry = Enter();
        pendingScene = scene;
        if (!inFrame)
            FlushPending();
    }

    private bool inFrame;

    // The frame.

    /// <summary>
    /// Where every engine system runs inside the phases of <see cref="Frame"/>, in order.
    /// A system's slot is its row here; nothing else orders the phase handlers.
    /// </summary>
    public static IReadOnlyList<(WorldPhase Phase, FrameSlot Slot)> FrameOrder { get; } =
    [
        // Inside each fixed step, after the physics-step handlers: bodies move, contacts and triggers are reported.
        (WorldPhase.FixedStep, FrameSlot.PhysicsStep),

        // Before the frame updates. An ad on screen takes the pointer before the game's UI sees it;
        // the UI routes the rest, so taps are known in Update.
        (WorldPhase.BeforeUpdate, FrameSlot.AdInput),
        (WorldPhase.BeforeUpdate, FrameSlot.UIInput),

        // After the frame updates and routines. Game-time timers fire first, then frame work
        // (so work a timer schedules for this frame runs in it), then what moves things on screen.
        (WorldPhase.AfterUpdate, FrameSlot.ReactiveTimers),
        (WorldPhase.AfterUpdate, FrameSlot.ReactiveFrame),
        (WorldPhase.AfterUpdate, FrameSlot.Tweens),
        (WorldPhase.AfterUpdate, FrameSlot.Animation),
        (WorldPhase.AfterUpdate, FrameSlot.Particles),

        // After the after-update handlers, once the camera has followed the player: positioned
        // sounds follow their objects, then the UI is laid out and drawn as it finally is.
        (WorldPhase.AfterLateUpdate, FrameSlot.SoundRefresh),
        (WorldPhase.AfterLateUpdate, FrameSlot.UILayout),
    ];

    private static readonly Dictionary<FrameSlot, (WorldPhase Phase, int Rank)> slotPlaces = PlaceSlots();

    private static Dictionary<FrameSlot, (WorldPhase, int)> PlaceSlots()
    {
        var places = new Dictionary<FrameSlot, (WorldPhase, int)>();
        for (int i = 0; i < FrameOrder.Count; i++)
            places.Add(FrameOrder[i].Slot, (FrameOrder[i].Phase, i));
        return places;
    }

    private static (WorldPhase Phase, int Rank) Place(FrameSlot slot) =>
        slotPlaces.TryGetValue(slot, out var place)
            ? place
            : throw new ArgumentOutOfRangeException(nameof(slot), slot, "The slot has no row in the frame order.");

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var entry = Enter();
        inFrame = true;
        Time.BeginFrame(unscaledDelta);
        Input.Latch();

        RunPendingStarts();

        fixedAccumulator += Time.FrameDeltaTime;
        double step = Time.FixedDeltaTime;
        // A small tolerance keeps steady 1/60 s frames at exactly one step each.
        while (step > 0 && fixedAccumulator >= step * 0.9999)
        {
            fixedAccumulator -= step;
            if (fixedAccumulator < 0)
                fixedAccumulator = 0;
            Time.InFixedStep = true;
            try
            {
                RunPendingStarts();
                Call(fixedUpdates, Handlers.FixedUpdate);
                RunPhase(WorldPhase.FixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Time.AdvanceFixed();
        }

        RunPhase(WorldPhase.BeforeUpdate);
        RunPendingStarts();
        Call(updates, Handlers.Update);
        Routines.Tick();
        RunPhase(WorldPhase.AfterUpdate);
        Call(lateUpdates, Handlers.LateUpdate);
        RunPhase(WorldPhase.AfterLateUpdate);
        inFrame = false;
        FlushPending();
    }

    /// <summary>Tells every component that the app was sent to the background or came back.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused || disposed)
            return;
        using var entry = Enter();
        IsPaused = paused;
        var snapshot = pauseListeners.ToArray();
        foreach (var c in snapshot)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            Guard(c, x => x.CallOnApplicationPause(paused));
        }
    }

    private void FlushPending()
    {
        ProcessDestroys();
        if (pendingScene is { } scene)
        {
            pendingScene = null;
            foreach (var root in roots.ToArray())
            {
                if (!root.SurvivesSceneLoad)
                    Destroy(root);
            }
            ProcessDestroys();
            // One clone of the whole scene, so references between its objects point into the copy.
            Scene = Instantiate(scene);
            SceneLoaded?.Invoke();
        }
    }

    private void RunPhase(WorldPhase phase)
    {
        if (phaseHandlers.Count == 0)
            return;
        // The handlers of a phase, in order; rebuilt only when one is added or removed.
        if (!phaseSnapshots.TryGetValue(phase, out var snapshot))
        {
            snapshot = phaseHandlers.Where(p => p.Key.Item1 == phase).Select(p => p.Value).ToArray();
            phaseSnapshots[phase] = snapshot;
        }
        foreach (var handler in snapshot)
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Engine phase {phase}");
                if (RethrowExceptions)
                    throw;
            }
        }
    }

    private void Call(List<Component> list, Handlers which)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || c.IsDestroyed || !c.IsActiveAndEnabled)
                continue;
            try
            {
                switch (which)
                {
                    case Handlers.Update: c.CallUpdate(); break;
                    case Handlers.FixedUpdate: c.CallFixedUpdate(); break;
                    case Handlers.LateUpdate: c.CallLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{which} of {c}");
                if (RethrowExceptions)
                    throw;
            }
        }
    }

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0)
            return;
        // Starts may create objects whose own Start joins the queue and runs in this pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled)
                continue;
            c.Started = true;
            if (HandlerTable.Has(c, Handlers.Start))
                Guard(c, static x => x.CallStart());
        }
        pendingStart.RemoveAll(c => c.Started || c.IsDestroyed);
    }

    // Handlers come as static lambdas on the component, so calling one allocates no delegate.
    private void Guard(Component c, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, c.ToString());
            if (RethrowExceptions)
                throw;
        }
    }

    // Activation and registration.

    internal void OnComponentAdded(Component c)
    {
        // Objects left over from a disposed world stay as they are.
        if (disposed)
            return;
        using var entry = Enter();
        if (c.GameObject.ActiveInHierarchy)
            Wake(c);
    }

    /// <summary>Recomputes who is active below <paramref name="go"/> after its flag or parent changed.</summary>
    internal void RefreshActivation(GameObject go)
    {
        // Objects left over from a disposed world stay as they are.
        if (disposed)
            return;
        using var entry = Enter();
        var parent = go.Transform.Parent;
        if (parent is null)
        {
            if (!roots.Contains(go) && go.World == this)
                roots.Add(go);
        }
        else
        {
            roots.Remove(go);
        }
        Activate(go);
    }

    private void Activate(GameObject go)
    {
        if (!go.IsDestroyed)
        {
            bool now = go.ComputeActiveInHierarchy();
            if (now != go.ActiveInHierarchyRaw)
            {
                go.ActiveInHierarchyRaw = now;
                // A handler may add components; the ones there now are the ones this pass runs.
                // The snapshot is a pooled array: a level build activates thousands of nodes.
                var components = RentComponents(go, out int count);
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        if (now)
                            Wake(components[i]);
                        else
                            Sleep(components[i]);
                    }
                }
                finally
                {
                    ArrayPool<Component>.Shared.Return(components, clearArray: true);
                }
            }
        }
        // Children are read after this node's handlers ran, so objects an Awake clones under
        // a node not yet reached (a room giving itself a marker) are activated with that node.
        int childCount = go.Transform.ChildCount;
        if (childCount == 0)
            return;
        var children = ArrayPool<Transform>.Shared.Rent(childCount);
        try
        {
            for (int i = 0; i < childCount; i++)
                children[i] = go.Transform.GetChild(i);
            for (int i = 0; i < childCount; i++)
                Activate(children[i].GameObject);
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    // The components of an object as they are now, in a pooled array the caller returns.
    private static Component[] RentComponents(GameObject go, out int count)
    {
        count = go.Components.Count;
        var components = ArrayPool<Component>.Shared.Rent(count);
        for (int i = 0; i < count; i++)
            components[i] = go.Components[i];
        return components;
    }

    internal void RefreshComponent(Component c)
    {
        // Objects left over from a disposed world stay as they are.
        if (disposed)
            return;
        using var entry = Enter();
        if (!c.GameObject.ActiveInHierarchy || !c.Awakened)
            return;
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (HandlerTable.Has(c, Handlers.OnEnable))
                Guard(c, static x => x.CallOnEnable());
            if (!c.Started)
                pendingStart.Add(c);
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            if (HandlerTable.Has(c, Handlers.OnDisable))
                Guard(c, static x => x.CallOnDisable());
        }
    }

    private void Wake(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
            return;
        if (!c.Awakened)
        {
            c.Awakened = true;
            Register(c);
            if (HandlerTable.Has(c, Handlers.Awake))
                Guard(c, static x => x.CallAwake());
            // Awake may have deactivated the object.
            if (!c.GameObject.ActiveInHierarchy)
                return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (HandlerTable.Has(c, Handlers.OnEnable))
                Guard(c, static x => x.CallOnEnable());
        }
        if (!c.Started && c.Enabled)
            pendingStart.Add(c);
    }

    private void Sleep(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            if (HandlerTable.Has(c, Handlers.OnDisable))
                Guard(c, static x => x.CallOnDisable());
        }
        Routines.StopAll(c);
    }

    private void Register(Component c)
    {
        var h = HandlerTable.Of(c.GetType());
        if ((h & Handlers.Update) != 0)
            updates.Add(c);
        if ((h & Handlers.FixedUpdate) != 0)
            fixedUpdates.Add(c);
        if ((h & Handlers.LateUpdate) != 0)
            lateUpdates.Add(c);
        if ((h & Handlers.OnApplicationPause) != 0)
            pauseListeners.Add(c);
    }

    private void ProcessDestroys()
    {
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            var components = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in components)
            {
                if (c.IsDestroyed)
                    continue;
                if (c.GameObject.ActiveInHierarchy)
                    Sleep(c);
                Routines.StopAll(c);
                if (c.Awakened && HandlerTable.Has(c, Handlers.OnDestroy))
                    Guard(c, static x => x.CallOnDestroy());
                c.IsDestroyed = true;
                c.GameObject.Detach(c);
                needsCompaction = true;
            }

            var objects = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var go in objects)
            {
                if (go.IsDestroyed)
                    continue;
                // Disable the whole tree first, then destroy it, children before parents.
                walkBuffer.Clear();
                go.Transform.WalkInto(walkBuffer);
                // Handlers below may clone or destroy, which reuses the walk buffer: work on a pooled copy.
                int nodeCount = walkBuffer.Count;
                var nodes = ArrayPool<Transform>.Shared.Rent(nodeCount);
                walkBuffer.CopyTo(nodes);
                try
                {
                    for (int n = 0; n < nodeCount; n++)
                    {
                        var node = nodes[n].GameObject;
                        if (!node.ActiveInHierarchyRaw)
                            continue;
                        node.ActiveInHierarchyRaw = false;
                        var parts = RentComponents(node, out int count);
                        for (int i = 0; i < count; i++)
                            Sleep(parts[i]);
                        ArrayPool<Component>.Shared.Return(parts, clearArray: true);
                    }
                    for (int n = nodeCount - 1; n >= 0; n--)
                    {
                        var node = nodes[n].GameObject;
                        var parts = RentComponents(node, out int count);
                        for (int i = 0; i < count; i++)
                        {
                            var c = parts[i];
                            if (c.IsDestroyed)
                                continue;
                            Routines.StopAll(c);
                            if (c.Awakened && HandlerTable.Has(c, Handlers.OnDestroy))
                                Guard(c, static x => x.CallOnDestroy());
                            c.IsDestroyed = true;
                        }
                        ArrayPool<Component>.Shared.Return(parts, clearArray: true);
                        node.IsDestroyed = true;
                    }
                }
                finally
                {
                    ArrayPool<Transform>.Shared.Return(nodes, clearArray: true);
                }
                go.Transform.Parent?.RemoveChildForDestroy(go.Transform);
                go.Transform.ClearParentForDestroy();
                roots.Remove(go);
                needsCompaction = true;
            }
        }

        if (needsCompaction)
        {
            needsCompaction = false;
            updates.RemoveAll(c => c.IsDestroyed);
            fixedUpdates.RemoveAll(c => c.IsDestroyed);
            lateUpdates.RemoveAll(c => c.IsDestroyed);
            pauseListeners.RemoveAll(c => c.IsDestroyed);
            pendingStart.RemoveAll(c => c.IsDestroyed);
        }
    }

    // Being the current world.

    /// <summary>
    /// Makes this the current world until the returned scope ends. If another world was
    /// current and is itself inside one of its entry points (this one runs inside its
    /// handlers), that world is current again afterwards; otherwise this one stays current.
    /// </summary>
    private EntryScope Enter()
    {
        var outer = current.Value;
        if (!ReferenceEquals(outer, this))
            current.Value = this;
        entered++;
        return new EntryScope(this, ReferenceEquals(outer, this) ? null : outer);
    }

    private readonly struct EntryScope(World world, World? outer) : IDisposable
    {
        public void Dispose()
        {
            world.entered--;
            if (outer is { entered: > 0, disposed: false })
                current.Value = outer;
        }
    }

    /// <summary>
    /// Ends the world: destroys every object (those kept across scene loads too), disposes
    /// its services newest first, forgets its instances and disposes its context. If it was
    /// the current world, the one that was current when it was made is current again.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
            return;
        using (Enter())
        {
            pendingScene = null;
            inFrame = false;
            foreach (var root in roots.ToArray())
                Destroy(root);
            ProcessDestroys();
            Disposables.DisposeNewestFirst(ownedServices, Log, "Disposing a world service");
            services.Clear();
            Instances.ClearAll();
            phaseHandlers.Clear();
            phaseSnapshots.Clear();
            disposed = true;
        }
        Context.Dispose();
        if (ReferenceEquals(current.Value, this))
            current.Value = currentBefore is not null && currentBefore.TryGetTarget(out var before) && !before.disposed ? before : null;
    }
}
