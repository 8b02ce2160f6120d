using Raylib_cs;
using Upright.Desktop.Hosting;
using Upright.Tests.Support;
using Xunit;

namespace Upright.Tests.Desktop.Rendering;

/// <summary>The window's icon is the game's bottle on its blue tile.</summary>
[Collection(WindowCollection.Name)]
public class WindowIconTests(RenderWindow window) : IClassFixture<RenderWindow>
{
    [Fact]
    public void The_icon_shows_the_bottle_on_a_round_blue_tile()
    {
        _ = window.Renderer;
        var image = WindowIcon.Draw();
        try
        {
            Assert.Equal((WindowIcon.Size, WindowIcon.Size), (image.Width, image.Height));
            (byte r, byte g, byte b, byte a) At(int x, int y)
            {
                var c = Raylib.GetImageColor(image, x, y);
                return (c.R, c.G, c.B, c.A);
            }

            // The rounded corner is see-through; the tile beside the bottle is blue; the bottle's body is pale.
            Assert.Equal(0, At(0, 0).a);
            var tile = At(8, WindowIcon.Size / 2);
            Assert.True(tile.a > 200 && tile.b > 200 && tile.r < 90, $"tile {tile}");
            var body = At(WindowIcon.Size / 2, WindowIcon.Size * 3 / 4);
            Assert.True(body.a > 200 && body.r > 150 && body.g > 150, $"bottle {body}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
