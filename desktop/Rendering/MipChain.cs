using System.Runtime.InteropServices;

namespace Upright.Desktop.Rendering;

/// <summary>
/// A texture's mip levels made on the CPU, each pixel the rounded mean of the two or four
/// below it, all levels one after another as the GL upload takes them. Software GL makes its
/// mip levels by drawing each one, which at start-up cost more than all the pictures' upload;
/// averaging here takes a few milliseconds. Only for sides that are powers of two, where
/// every pixel has exactly its own pixels below it.
/// </summary>
internal sealed unsafe class MipChain : IDisposable
{
    private readonly long[] offsets;

    private MipChain(byte* data, long[] offsets, int width, int height)
    {
        Data = data;
        this.offsets = offsets;
        Width = width;
        Height = height;
    }

    /// <summary>Every level, the full picture first, four bytes a pixel.</summary>
    public byte* Data { get; private set; }

    public int Levels => offsets.Length;

    public int Width { get; }

    public int Height { get; }

    public static bool Fits(int width, int height) => IsPowerOfTwo(width) && IsPowerOfTwo(height);

    /// <summary>The chain down to one pixel of an RGBA8 picture whose sides are powers of two.</summary>
    public static MipChain Of(ReadOnlySpan<byte> pixels, int width, int height)
    {
        if (!Fits(width, height) || pixels.Length != width * height * 4)
            throw new ArgumentException($"A mip chain needs an RGBA picture whose sides are powers of two, not {width} x {height} in {pixels.Length} bytes.");
        var offsets = new List<long>();
        long total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            offsets.Add(total);
            total += (long)w * h * 4;
            if (w == 1 && h == 1)
                break;
        }
        var chain = new MipChain((byte*)NativeMemory.Alloc((nuint)total), offsets.ToArray(), width, height);
        pixels.CopyTo(new Span<byte>(chain.Data, pixels.Length));
        for (int level = 1; level < chain.Levels; level++)
        {
            var (sw, sh) = chain.SizeOf(level - 1);
            Halve(chain.Data + offsets[level - 1], sw, sh, chain.Data + offsets[level]);
        }
        return chain;
    }

    /// <summary>The pixels of one level.</summary>
    public ReadOnlySpan<byte> Level(int level)
    {
        ObjectDisposedException.ThrowIf(Data == null, this);
        var (w, h) = SizeOf(level);
        return new ReadOnlySpan<byte>(Data + offsets[level], w * h * 4);
    }

    public (int Width, int Height) SizeOf(int level) => (Math.Max(1, Width >> level), Math.Max(1, Height >> level));

    // Each target pixel is the rounded mean of the source pixels it covers: four, or two
    // where one side is down to a single pixel already.
    private static void Halve(byte* source, int sw, int sh, byte* target)
    {
        int tw = Math.Max(1, sw / 2), th = Math.Max(1, sh / 2);
        int dx = sw > 1 ? 4 : 0;
        int dy = sh > 1 ? sw * 4 : 0;
        int shift = (dx != 0 ? 1 : 0) + (dy != 0 ? 1 : 0);
        int half = 1 << (shift - 1);
        for (int y = 0; y < th; y++)
        {
            byte* row = source + (long)(sh > 1 ? 2 * y : 0) * sw * 4;
            byte* output = target + (long)y * tw * 4;
            for (int x = 0; x < tw; x++)
            {
                byte* a = row + (sw > 1 ? 8 * x : 0);
                for (int c = 0; c < 4; c++)
                {
                    int sum = shift == 2
                        ? a[c] + a[c + dx] + a[c + dy] + a[c + dx + dy]
                        : a[c] + a[c + dx + dy];
                    output[4 * x + c] = (byte)((sum + half) >> shift);
                }
            }
        }
    }

    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    public void Dispose()
    {
        if (Data != null)
            NativeMemory.Free(Data);
        Data = null;
    }
}
