using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture with offset and scale,
/// an emission colour (a lamp that lights up) and whether light affects it.
/// A material is shared by every renderer that points to it; a renderer's
/// <see cref="Renderer.Material"/> gives it a copy of its own to change.
/// Content writes one as <c>{"color": "#d8c8a8", "texture": {"kind": "Wood"}, "mainTextureScale": [4, 1]}</c>.
/// Colours are written as they should look under white light.
/// </summary>
public sealed class Material
{
    [Designer] private Color color = Color.White;
    [Designer] private TexturePattern? texture;
    [Designer] private Vector2 mainTextureOffset;
    [Designer] private Vector2 mainTextureScale = Vector2.One;
    [Designer] private Color emissionColor = Color.Black;
    [Designer] private bool unlit;
    [Designer] private float smoothness = 0.3f;

    private Texture? mainTexture;
    private TexturePattern? generatedFrom;

    public Material()
    {
    }

    public Material(Color color) => this.color = color;

    /// <summary>A copy of <paramref name="source"/> that can change on its own.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        color = source.color;
        texture = source.texture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        emissionColor = source.emissionColor;
        unlit = source.unlit;
        smoothness = source.smoothness;
        mainTexture = source.mainTexture;
        generatedFrom = source.generatedFrom;
        Name = source.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? source.Name : source.Name + " (Instance)";
    }

    public string Name { get; set; } = "Material";

    /// <summary>Bumped on every change, so the renderer refreshes what it keeps for this material.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => color;
        set { color = value; Version++; }
    }

    /// <summary>Starts painting the content's pattern in the background if it is not painted yet.</summary>
    public void PrefetchTexture()
    {
        if (texture is not null && !ReferenceEquals(texture, generatedFrom))
            TextureGenerator.Prefetch(texture);
    }

    /// <summary>The texture, painted from the content's pattern on first use, or one set from code.</summary>
    public Texture? MainTexture
    {
        get
        {
            if (texture is not null && !ReferenceEquals(texture, generatedFrom))
            {
                mainTexture = TextureGenerator.Get(texture);
                generatedFrom = texture;
            }
            return mainTexture;
        }
        set
        {
            mainTexture = value;
            texture = null;
            generatedFrom = null;
            Version++;
        }
    }

    /// <summary>The pattern the texture is painted from; setting it repaints.</summary>
    public TexturePattern? TexturePattern
    {
        get => texture;
        set
        {
            texture = value;
            mainTexture = null;
            generatedFrom = null;
            Version++;
        }
    }

    /// <summary>Added to texture coordinates after scaling; shifting it scrolls the texture.</summary>
    public Vector2 MainTextureOffset
    {
        get => mainTextureOffset;
        set { mainTextureOffset = value; Version++; }
    }

    /// <summary>How many times the texture repeats across the surface's coordinates.</summary>
    public Vector2 MainTextureScale
    {
        get => mainTextureScale;
        set { mainTextureScale = value; Version++; }
    }

    /// <summary>Light the surface gives off by itself, added after lighting; black for none.</summary>
    public Color EmissionColor
    {
        get => emissionColor;
        set { emissionColor = value; Version++; }
    }

    /// <summary>Shown in its own colour, unaffected by lights.</summary>
    public bool Unlit
    {
        get => unlit;
        set { unlit = value; Version++; }
    }

    /// <summary>0 gives a broad faint highlight, 1 a small bright one.</summary>
    public float Smoothness
    {
        get => smoothness;
        set { smoothness = Math.Clamp(value, 0f, 1f); Version++; }
    }

    /// <summary>Drawn blended over what is behind it (its colour's alpha is below one).</summary>
    public bool IsTransparent => color.A < 0.999f;

    public Material Clone() => new(this);

    public override string ToString() => $"Material({Name}, {color})";
}
