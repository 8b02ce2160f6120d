/*
 * Checks MipChain, which turns RGBA bytes into a series of ever smaller pictures, through its
 * level sizes, its averaged pixels and the input it refuses. Each chain is disposed at the end of
 * its test, so levels are copied or measured before then.
 */
using Upright.Desktop.Rendering;
using Xunit;

namespace Upright.Tests.Desktop.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(8, 2, new[] { 8, 2, 4, 1, 2, 1, 1, 1 })]
    [InlineData(1, 4, new[] { 1, 4, 1, 2, 1, 1 })]
    [InlineData(1, 1, new[] { 1, 1 })]
    public void The_chain_halves_each_side_down_to_one_pixel(int width, int height, int[] sizes)
    {
        using var chain = MipChain.Of(new byte[width * height * 4], width, height);
        // The flat array holds width and height pairs: 8, 2, 4, 1, 2, 1, 1, 1 means 8x2, 4x1, 2x1,
        // 1x1. A side that reaches one stays there while the other halves.
        var expected = sizes.Chunk(2).Select(s => (s[0], s[1])).ToList();
        Assert.Equal(expected, Enumerable.Range(0, chain.Levels).Select(chain.SizeOf).ToList());
        Assert.All(Enumerable.Range(0, chain.Levels), l => Assert.Equal(chain.SizeOf(l).Width * chain.SizeOf(l).Height * 4, chain.Level(l).Length));
    }

    [Fact]
    public void Each_pixel_is_the_rounded_mean_of_the_pixels_below_it()
    {
        // 2 x 2 pixels, one channel of interest each: means of 10, 11, 12, 13 (11.5 rounds up)
        // and of 0, 0, 0, 255 (63.75 rounds to 64); alpha stays opaque.
        byte[] pixels =
        [
            10, 0, 0, 255, 11, 0, 0, 255,
            12, 0, 0, 255, 13, 0, 255, 255,
        ];
        using var chain = MipChain.Of(pixels, 2, 2);
        Assert.Equal(pixels, chain.Level(0).ToArray());
        Assert.Equal(new byte[] { 12, 0, 64, 255 }, chain.Level(1).ToArray());
    }

    [Fact]
    public void A_side_already_one_pixel_wide_averages_two_pixels()
    {
        // One column of two pixels: each channel averages 0 and 255 to 127.5, which rounds up to
        // 128, alpha included.
        byte[] pixels = [0, 0, 0, 0, 255, 255, 255, 255];
        using var chain = MipChain.Of(pixels, 1, 2);
        Assert.Equal(new byte[] { 128, 128, 128, 128 }, chain.Level(1).ToArray());
    }

    [Theory]
    [InlineData(3, 4, 48)]
    [InlineData(4, 4, 60)]
    public void Sides_that_are_not_powers_of_two_or_a_short_picture_are_refused(int width, int height, int bytes)
    {
        // 3x4 has its full 48 bytes, so only the side of 3 is at fault; 4x4 needs 64 bytes and
        // gets 60.
        Assert.False(MipChain.Fits(width, height) && bytes == width * height * 4);
        Assert.Throws<ArgumentException>(() => MipChain.Of(new byte[bytes], width, height));
    }
}
