/*
 * Keeps one engine texture's pixels in a GL texture and describes it to raylib. The renderer calls
 * Sync before it reads Id or HasAlpha, and Sync returns at once while the version is unchanged.
 * Otherwise it uploads or overwrites the pixels, looks for transparency again and sets filtering
 * and wrapping. An Id of 0 means that nothing is on the GPU.
 */
using Raylib_cs;
using Upright.Engine.Rendering;
using Texture = Upright.Engine.Rendering.Texture;

namespace Upright.Desktop.Rendering;

/// <summary>A texture's image on the GPU, with mip levels when it is drawn smooth.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private const PixelFormat Format = PixelFormat.UncompressedR8G8B8A8;

    public uint Id { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Mipmaps { get; private set; } = 1;

    public int Version { get; private set; } = -1;

    /// <summary>
    /// The renderer's frame counter at the last use; its periodic eviction disposes entries unused
    /// for more than 600 frames.
    /// </summary>
    public long LastUsed { get; set; }

    /// <summary>Some pixel is not fully opaque, so surfaces showing it are blended.</summary>
    public bool HasAlpha { get; private set; }

    public Texture2D AsTexture2D => new() { Id = Id, Width = Width, Height = Height, Mipmaps = Mipmaps, Format = Format };

    public void Sync(Texture texture)
    {
        if (texture.Version == Version && Id != 0)
            return;
        Version = texture.Version;
        var pixels = texture.Pixels;
        int mipmaps = 1;
        fixed (byte* p = pixels)
        {
            // GL storage is reused only while the size is unchanged, which also keeps Id the same;
            // a new size needs a new texture.
            if (Id == 0 || Width != texture.Width || Height != texture.Height)
            {
                Free();
                if (texture.Smooth && MipChain.Fits(texture.Width, texture.Height))
                {
                    // The chain's native memory must outlive the upload; the using declaration
                    // frees it when this block ends.
                    using var chain = MipChain.Of(pixels, texture.Width, texture.Height);
                    Id = Rlgl.LoadTexture(chain.Data, texture.Width, texture.Height, Format, chain.Levels);
                    mipmaps = chain.Levels;
                }
                else
                {
                    Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, Format, 1);
                }
                Width = texture.Width;
                Height = texture.Height;
            }
            else
            {
                // Only the full-size level is overwritten, and mipmaps stays 1, which makes the
                // smooth branch below rebuild the smaller levels.
                Rlgl.UpdateTexture(Id, 0, 0, Width, Height, Format, p);
            }
        }
        HasAlpha = false;
        // Alpha is the fourth byte of each pixel, so a 2 x 1 picture has bytes 3 and 7 checked.
        for (int i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] != 255)
            {
                HasAlpha = true;
                break;
            }
        }

        if (texture.Smooth)
        {
            // A picture loaded with its levels has them; a refreshed one has them made again.
            if (mipmaps == 1)
                Rlgl.GenTextureMipmaps(Id, Width, Height, Format, &mipmaps);
            // Bilinear within the nearest mip level: trilinear costs much more on software GL.
            Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
            Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        }
        else
        {
            Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        }
        Mipmaps = Math.Max(1, mipmaps);
        int wrap = texture.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    private void Free()
    {
        if (Id != 0)
            Rlgl.UnloadTexture(Id);
        // Clearing Id makes a second Dispose do nothing and forces a later Sync to upload, even at
        // the same version.
        Id = 0;
    }

    public void Dispose() => Free();
}
