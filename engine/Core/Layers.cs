namespace Upright.Engine.Core;

/// <summary>Named layers, at most 32. The first four are fixed; content may name more.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 1;
    public const int IgnoreCollision = 2;
    public const int UI = 3;

    private static readonly List<string> names = new() { "Default", "Ground", "IgnoreCollision", "UI" };
    private static readonly object gate = new();

    // The names are shared by every world of the process: content names a layer once for all.
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (gate)
                return names.ToArray();
        }
    }

    public static int NameToLayer(string name)
    {
        lock (gate)
        {
            return names.IndexOf(name);
        }
    }

    public static string LayerToName(int layer)
    {
        lock (gate)
            return layer >= 0 && layer < names.Count ? names[layer] : layer.ToString();
    }

    /// <summary>The layer with this name, adding it when it is new.</summary>
    public static int Define(string name)
    {
        lock (gate)
        {
            int index = names.IndexOf(name);
            if (index >= 0)
                return index;
            if (names.Count >= 32)
                throw new InvalidOperationException($"No room for layer \"{name}\": 32 layers are in use.");
            names.Add(name);
            return names.Count - 1;
        }
    }

    public static int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    public const int Everything = -1;
}
