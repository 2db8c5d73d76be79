using Raylib_cs;

namespace VrArcade.Desktop.Rendering;

/// <summary>
/// A full mipmap chain made on the processor: each texel the mean of the 2x2 texels above it, each
/// pair halved with rounding and then the two halves, which matches the software GL's own mipmap
/// generation bit for bit (an odd edge repeats its last texel).
/// </summary>
internal static unsafe class Mipmaps
{
    /// <summary>A new RGBA8 image holding <paramref name="image"/> and all its smaller levels, one after another (free it with UnloadImage).</summary>
    public static Image Of(Image image)
    {
        Image source = Raylib.ImageCopy(image);
        Raylib.ImageFormat(ref source, PixelFormat.UncompressedR8G8B8A8);
        int width = source.Width, height = source.Height;
        int levels = 1;
        long total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        byte* data = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(source.Data, data, total, (long)width * height * 4);
        Raylib.UnloadImage(source);
        byte* above = data;
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            byte* below = above + (long)width * height * 4;
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                    byte* a = above + ((long)y0 * width + x0) * 4, b = above + ((long)y0 * width + x1) * 4;
                    byte* c = above + ((long)y1 * width + x0) * 4, d = above + ((long)y1 * width + x1) * 4;
                    byte* o = below + ((long)y * w + x) * 4;
                    for (int k = 0; k < 4; k++)
                    {
                        o[k] = (byte)((((a[k] + b[k] + 1) >> 1) + ((c[k] + d[k] + 1) >> 1) + 1) >> 1);
                    }
                }
            }
            above = below;
            width = w;
            height = h;
        }
        return new Image { Data = data, Width = source.Width, Height = source.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }
}
