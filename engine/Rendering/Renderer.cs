using Upright.Engine.Core;

namespace Upright.Engine.Rendering;

/// <summary>
/// Something drawn with a material. The designer's material is shared with every
/// copy of the template; <see cref="Material"/> hands this renderer a copy of its
/// own the first time it is asked for, so a change made through it shows on this
/// renderer only. Disable the component to hide the object.
/// </summary>
public abstract class Renderer : Component
{
    [Designer] public Material? material;

    private Material? ownMaterial;

    internal int SceneSlot { get; set; } = -1;

    /// <summary>The material as the designer set it, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (ownMaterial is null || !ReferenceEquals(ownMaterial, material))
            {
                ownMaterial = material is null ? new Material() : new Material(material);
                material = ownMaterial;
            }
            return ownMaterial;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            material = value;
            ownMaterial = value;
        }
    }

    /// <summary>True once this renderer draws with a material of its own.</summary>
    public bool HasOwnMaterial => ownMaterial is not null && ReferenceEquals(ownMaterial, material);

    protected sealed override void OnEnable() => RenderScene.Of(World).Add(this);

    protected sealed override void OnDisable()
    {
        if (GameObject.World is { } world)
            RenderScene.Of(world).Remove(this);
    }
}
