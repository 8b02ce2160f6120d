using System.Collections;
using Upright.Engine.Physics;

namespace Upright.Engine.Core;

/// <summary>
/// Base of everything that lives on a scene object. Override only the
/// handlers you need: the world calls a handler only on components whose
/// type overrides it.
/// Order for one component: Awake (created) → OnEnable → Start (before its
/// first Update or FixedUpdate) → FixedUpdate / Update / LateUpdate each frame
/// → OnDisable → OnDestroy.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The world of the object; throws for a template, whose components never run.</summary>
    public World World => GameObject.World ?? throw new InvalidOperationException($"{GetType().Name} on template \"{GameObject.Name}\" has no world.");

    public GameTime Time => World.Time;

    public InputState Input => World.Input;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    internal bool Awakened { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    public bool IsAlive => !IsDestroyed && !DestroyPending && GameObject.IsAlive;

    /// <summary>A disabled component gets no frame or step calls; the object stays active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            GameObject.World?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy && !IsDestroyed;

    internal void SetEnabledRaw(bool value) => enabled = value;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component; it stops when the object is deactivated or the component destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => GameObject.World?.Routines.StopAll(this);

    // Lifecycle. The world finds the overridden ones once per type.

    /// <summary>Created (or first activated): set up own state, find own parts.</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    /// <summary>Runs once, before the first Update or FixedUpdate of this component.</summary>
    protected virtual void Start() { }

    protected virtual void Update() { }

    /// <summary>One physics step, before the physics world moves.</summary>
    protected virtual void FixedUpdate() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnCollisionEnter(Collision collision) { }

    protected virtual void OnCollisionExit(Collision collision) { }

    protected virtual void OnTriggerEnter(Collider other) { }

    protected virtual void OnTriggerExit(Collider other) { }

    // The world calls the handlers through these, so that overrides stay "protected override" everywhere.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);

    public override string ToString() => $"{GetType().Name}({(GameObject is null ? "?" : GameObject.Path)})";
}
