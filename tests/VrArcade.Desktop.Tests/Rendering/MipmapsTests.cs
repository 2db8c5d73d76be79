/*
 * Checks the mipmap chain that Mipmaps.Of builds by working out each smaller level again from the
 * one above it. The first level must be the source picture, texel for texel, and the others follow
 * directly behind it in the same memory block. The walk uses raw pointers and trusts the level
 * count and format asserted first, so those checks have to stay ahead of it.
 */
using Raylib_cs;
using VrArcade.Desktop.Rendering;

namespace VrArcade.Desktop.Tests.Rendering;

public sealed unsafe class MipmapsTests
{
    [Theory]
    // width, height, levels: an odd edge halves down (3 -> 1), the longer edge keeps halving once the other is 1.
    [InlineData(4, 4, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(8, 1, 4)]
    [InlineData(1, 1, 1)]
    public void A_chain_runs_down_to_one_texel_with_every_level_the_rounded_mean_of_the_one_above(int width, int height, int levels)
    {
        Image image = Raylib.GenImageColor(width, height, Color.Black);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Each channel follows its own pattern, so swapped channels or axes show up. The
                // cast wraps: x = 7 gives 259, stored as 3. The top-left texel alone has alpha 0,
                // which would expose a mean weighted by alpha.
                Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)(x * 37 + y * 91), (byte)(255 - x * 13), (byte)(y * 50 + 1), (byte)(x + y == 0 ? 0 : 255)));
            }
        }
        Image chain = Mipmaps.Of(image);
        try
        {
            Assert.Equal((width, height, levels, PixelFormat.UncompressedR8G8B8A8), (chain.Width, chain.Height, chain.Mipmaps, chain.Format));
            byte* above = (byte*)chain.Data;
            int w = width, h = height;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    // Reading the source again after the chain is made also shows that Mipmaps.Of
                    // leaves its input alive; the caller owns both images and unloads both at the
                    // end.
                    Assert.Equal(new[] { c.R, c.G, c.B, c.A }, new ReadOnlySpan<byte>(above + (y * w + x) * 4, 4).ToArray());
                }
            }
            for (int level = 1; level < levels; level++)
            {
                int lw = Math.Max(1, w / 2), lh = Math.Max(1, h / 2);
                // A level takes w * h * 4 bytes with no padding, so the next begins right after
                // it.
                byte* below = above + w * h * 4;
                for (int y = 0; y < lh; y++)
                {
                    for (int x = 0; x < lw; x++)
                    {
                        for (int k = 0; k < 4; k++)
                        {
                            // Clamping repeats the last row or column where an edge is already 1:
                            // for 8 x 1 the second row reads the first again. At width 3 the
                            // single result uses columns 0 and 1, and column 2 is left out.
                            int At(int px, int py) => above[(Math.Min(py, h - 1) * w + Math.Min(px, w - 1)) * 4 + k];
                            // Halved pair by pair with rounding, as the software GL does it.
                            int top = (At(2 * x, 2 * y) + At(2 * x + 1, 2 * y) + 1) / 2;
                            int bottom = (At(2 * x, 2 * y + 1) + At(2 * x + 1, 2 * y + 1) + 1) / 2;
                            // Rounding twice differs from one mean of four: 0, 0, 0, 1 gives top
                            // 0, bottom 1 and then 1, while (0 + 0 + 0 + 1 + 2) / 4 gives 0.
                            Assert.Equal((top + bottom + 1) / 2, below[(y * lw + x) * 4 + k]);
                        }
                    }
                }
                above = below;
                w = lw;
                h = lh;
            }
        }
        finally
        {
            Raylib.UnloadImage(chain);
            Raylib.UnloadImage(image);
        }
    }
}
