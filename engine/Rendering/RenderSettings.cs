using Upright.Engine.Core;

namespace Upright.Engine.Rendering;

/// <summary>
/// Scene-wide light that comes from no lamp: surfaces facing up get the ambient
/// colour, surfaces facing down the ground colour, and those between a blend.
/// Give both the same colour for even light. The most recently enabled one counts.
/// </summary>
public sealed class RenderSettings : Component
{
    public static readonly Color DefaultAmbient = new(0.5f, 0.52f, 0.56f);
    public static readonly Color DefaultAmbientGround = new(0.3f, 0.28f, 0.27f);

    [Designer] public Color ambientColor = DefaultAmbient;
    [Designer] public Color ambientGroundColor = DefaultAmbientGround;

    protected override void OnEnable() => RenderScene.Of(World).Add(this);

    protected override void OnDisable()
    {
        if (GameObject.World is { } world)
            RenderScene.Of(world).Remove(this);
    }
}
