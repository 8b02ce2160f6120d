/*
 * Supplies a component, an asset and a nested entry type whose fields span the kinds of value a
 * content template can set, from plain numbers and text to colours, lists, arrays and references.
 */
using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Tests.Engine.Content;

public enum SampleMode
{
    Calm,
    Wild,
}

[Serializable]
public sealed class SampleEntry
{
    public string id = "";
    public float weight;
    public GameObject? where;
}

public sealed class SampleAsset
{
    public string title = "";
    public List<int> numbers = new();
}

public sealed class Sample : Component
{
    [Designer] public float speed;
    [Designer] public int count;
    [Designer] public bool flag;
    [Designer] public string text = "";
    [Designer] public SampleMode mode;
    [Designer] public Vector3 offset;
    [Designer] public Color tint;
    [Designer] public List<float> steps = new();
    [Designer] public Transform? anchor;
    [Designer] public Sample? other;
    [Designer] public GameObject? prefab;
    [Designer] public SampleAsset? settings;
    [Designer] public List<SampleEntry> entries = new();
    [Designer] public Transform[] points = Array.Empty<Transform>();

    /// <summary>
    /// Carries no Designer attribute, so a template that names it is refused with a "no designer
    /// field" error.
    /// </summary>
    public int notDesigner;
}
