using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Rendering;

/// <summary>
/// A light. The scene draws with one directional light (the brightest enabled one)
/// and up to eight point lights per camera, the nearest ones it can see. Disable
/// the component to switch the light off.
/// </summary>
public sealed class Light : Component
{
    [Designer] public LightType type = LightType.Point;
    [Designer] public Color color = Color.White;
    [Designer] public float intensity = 1f;

    /// <summary>Point lights: the distance at which the light has faded out.</summary>
    [Designer] public float range = 10f;

    /// <summary>Directional lights: the direction the light travels.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderScene.Of(World).Add(this);

    protected override void OnDisable()
    {
        if (GameObject.World is { } world)
            RenderScene.Of(world).Remove(this);
    }
}
