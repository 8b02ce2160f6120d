using System.Numerics;
using Upright.Engine.Rendering;

namespace Upright.Desktop.Rendering;

/// <summary>A material's shader values, worked out once per change of the material.</summary>
internal sealed class MaterialState(int id)
{
    public int Id { get; } = id;

    public int Version { get; set; } = -1;

    public long LastUsed { get; set; }

    public Vector4 BaseColor;
    public Vector3 Emission;
    public Vector4 Surface;
    public Vector4 UvTransform;

    public Texture? Texture { get; set; }

    public uint TextureId { get; set; }

    public bool Transparent { get; set; }

    public bool Unlit { get; private set; }

    /// <summary>The highlight is strong enough to be worth its cost per pixel.</summary>
    public bool Specular { get; private set; }

    public void Refresh(Material m)
    {
        Version = m.Version;
        Unlit = m.Unlit;
        var c = m.Color;
        BaseColor = new Vector4(Linear(c.R), Linear(c.G), Linear(c.B), Math.Clamp(c.A, 0f, 1f));
        var e = m.EmissionColor;
        Emission = new Vector3(Linear(e.R), Linear(e.G), Linear(e.B));
        float s = Math.Clamp(float.IsFinite(m.Smoothness) ? m.Smoothness : 0f, 0f, 1f);
        // Smoother surfaces get a smaller, brighter highlight.
        // y: highlight strength, z: sharpness, scaled by log2(e) for the shader's exp2.
        Surface = new Vector4(0f, 0.04f + 0.5f * s * s, (8f + 120f * s * s) * 1.4427f, 0f);
        Specular = Surface.Y >= SpecularThreshold;
        UvTransform = new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y);
        Texture = m.MainTexture;
    }

    // Highlights weaker than this (smoothness below about 0.35) are not drawn.
    private const float SpecularThreshold = 0.1f;

    /// <summary>Content colours are written as they look; the shader lights in linear values (gamma 2, like the shader).</summary>
    public static float Linear(float c) => c <= 0f ? 0f : c * c;
}
