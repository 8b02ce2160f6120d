namespace Upright.Engine.Core;

/// <summary>
/// A node of the scene: a name, tag, layer, active flag, a transform and a
/// list of components. An object that belongs to no world is a template: it
/// can be cloned into a world but its components never run.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; } = Layers.Default;

    public string LayerName
    {
        get => Layers.LayerToName(Layer);
        set => Layer = Layers.Define(value);
    }

    public Transform Transform { get; }

    /// <summary>The world this object lives in; null for a template.</summary>
    public World? World { get; internal set; }

    public bool IsTemplate => World is null;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    /// <summary>False once Destroy was called on it (even before the frame ends).</summary>
    public bool IsAlive => !IsDestroyed && !DestroyPending;

    /// <summary>Kept when the world loads another scene.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => World is not null && activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public string Path => Transform.Parent is null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        World?.OnComponentAdded(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.GameObject = this;
        components.Add(component);
    }

    // A clone knows how many components it will get; sizing the list once saves its regrowth.
    internal void ReserveComponents(int count)
    {
        if (components.Capacity < count)
            components.Capacity = count;
    }

    internal void Detach(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        return list;
    }

    /// <summary>This object's component, else the first in its descendants (parents first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        FirstInTree<T>(Transform, includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInTree(Transform, includeInactive, list);
        return list;
    }

    // Both walk parents before children, as Transform.Walk does, without an enumerator per node.
    // This object is always searched; below it, an inactive node hides its whole branch
    // unless inactive ones are wanted.
    private static T? FirstInTree<T>(Transform node, bool includeInactive) where T : class
    {
        if (node.GameObject.GetComponent<T>() is { } found)
            return found;
        if (!includeInactive && !node.GameObject.activeSelf)
            return null;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!includeInactive && !child.GameObject.activeSelf)
                continue;
            if (FirstInTree<T>(child, includeInactive) is { } below)
                return below;
        }
        return null;
    }

    private static void CollectInTree<T>(Transform node, bool includeInactive, List<T> into) where T : class
    {
        foreach (var c in node.GameObject.components)
        {
            if (c is T t && !c.IsDestroyed)
                into.Add(t);
        }
        if (!includeInactive && !node.GameObject.activeSelf)
            return;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (includeInactive || child.GameObject.activeSelf)
                CollectInTree(child, includeInactive, into);
        }
    }

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        World?.RefreshActivation(this);
    }

    /// <summary>Template trees keep only the flag; a world-owned tree recomputes who is active.</summary>
    internal bool ComputeActiveInHierarchy()
    {
        if (!activeSelf || World is null || IsDestroyed)
            return false;
        var parent = Transform.Parent;
        return parent is null || parent.GameObject.activeInHierarchy;
    }

    internal bool ActiveInHierarchyRaw
    {
        get => activeInHierarchy;
        set => activeInHierarchy = value;
    }

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    internal void OnParentChanged(bool wasActive)
    {
        if (World is null)
            return;
        World.RefreshActivation(this);
    }

    public override string ToString() => $"GameObject({Path})";
}
