using System.Numerics;
using Raylib_cs;
using Upright.Engine.Particles;

namespace Upright.Desktop.Particles;

/// <summary>
/// The particle sprites, painted here into one white texture in a row of square
/// cells (the colour comes from each particle): a solid square, a soft-edged dot,
/// a glow, a four-pointed twinkle and a cut gem.
/// </summary>
internal sealed unsafe class ParticleAtlas : IDisposable
{
    public const int Cell = 64;
    private const int Cells = 5;

    private ParticleAtlas(uint id) => Id = id;

    public uint Id { get; }

    /// <summary>Atlas rectangle (u0, v0, u1, v1) of a sprite, kept half a texel inside its cell.</summary>
    public static Vector4 UvOf(ParticleSprite sprite)
    {
        int cell = Math.Clamp((int)sprite, 0, Cells - 1);
        float w = Cell * Cells;
        float inset = 0.5f;
        return new Vector4((cell * Cell + inset) / w, inset / Cell, ((cell + 1) * Cell - inset) / w, 1f - inset / Cell);
    }

    /// <summary>A point inside the solid cell, for shapes that show flat colour.</summary>
    public static Vector2 SolidUv => new(0.5f / Cells, 0.5f);

    public static ParticleAtlas Create()
    {
        int width = Cell * Cells;
        var pixels = new byte[width * Cell * 4];
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                // Cell coordinates from −1 to 1 through texel centres.
                float nx = (x + 0.5f) / Cell * 2f - 1f;
                float ny = (y + 0.5f) / Cell * 2f - 1f;
                float r = MathF.Sqrt(nx * nx + ny * ny);
                Put(pixels, width, 0, x, y, 1f);
                Put(pixels, width, 1, x, y, Disc(r));
                Put(pixels, width, 2, x, y, Glow(r));
                Put(pixels, width, 3, x, y, Star(nx, ny, r));
                Put(pixels, width, 4, x, y, Gem(nx, ny));
            }
        }
        uint id;
        fixed (byte* p = pixels)
            id = Rlgl.LoadTexture(p, width, Cell, PixelFormat.UncompressedR8G8B8A8, 1);
        int mipmaps = 1;
        Rlgl.GenTextureMipmaps(id, width, Cell, PixelFormat.UncompressedR8G8B8A8, &mipmaps);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return new ParticleAtlas(id);
    }

    // A round dot with an edge two texels soft.
    private static float Disc(float r) => Math.Clamp((0.94f - r) * Cell / 4f + 0.5f, 0f, 1f);

    // Bright in the middle, fading smoothly to nothing at the rim.
    private static float Glow(float r)
    {
        float f = Math.Clamp(1f - r, 0f, 1f);
        return f * f * (3f - 2f * f) * f;
    }

    // A hot core, a faint halo and four thin rays that taper to the cell's edge.
    private static float Star(float x, float y, float r)
    {
        float core = MathF.Exp(-r * r * 40f);
        float halo = 0.35f * Glow(r * 1.6f);
        float Ray(float along, float across)
        {
            float length = Math.Clamp(1f - MathF.Abs(along), 0f, 1f);
            float width = 0.035f + 0.05f * length;
            return length * length * MathF.Exp(-across * across / (width * width));
        }
        return Math.Clamp(MathF.Max(core, MathF.Max(Ray(x, y), Ray(y, x))) + halo, 0f, 1f);
    }

    // A gem seen from the side, point down: a solid crown over a slightly clearer pavilion.
    private static float Gem(float x, float y)
    {
        float ax = MathF.Abs(x);
        if (y < -0.68f || y > 0.8f)
            return 0f;
        if (y < -0.2f)
        {
            // The crown widens from the table (0.4) to the girdle (0.88).
            float half = 0.4f + (y + 0.68f) / 0.48f * 0.48f;
            return ax <= half ? 1f : 0f;
        }
        float pavilion = 0.88f * (0.8f - y) / 1f;
        return ax <= pavilion ? 0.82f : 0f;
    }

    private static void Put(byte[] pixels, int width, int cell, int x, int y, float alpha)
    {
        int i = (y * width + cell * Cell + x) * 4;
        pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        pixels[i + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
    }

    public void Dispose()
    {
        if (Id != 0)
            Rlgl.UnloadTexture(Id);
    }
}
