using Raylib_cs;

namespace VrArcade.Desktop.Tests;

/// <summary>A PNG's pixels as packed RGB values, read through raylib (no window needed).</summary>
internal sealed class Picture
{
    private readonly int[] _rgb;

    private Picture(int width, int height, int[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public int this[int x, int y] => _rgb[y * Width + x];

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        Image image = Raylib.LoadImage(path);
        try
        {
            var rgb = new int[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    rgb[y * image.Width + x] = (c.R << 16) | (c.G << 8) | c.B;
                }
            }
            return new Picture(image.Width, image.Height, rgb);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Share of the pixels taken by the commonest colour, and how many colours there are.</summary>
    public (double CommonestShare, int Colours) Spread()
    {
        var counts = new Dictionary<int, int>();
        foreach (int c in _rgb)
        {
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        return ((double)counts.Values.Max() / _rgb.Length, counts.Count);
    }

    /// <summary>The pixels where two pictures of one size differ clearly (any channel by more than 40).</summary>
    public static List<(int X, int Y)> Differences(Picture a, Picture b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differing = new List<(int, int)>();
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                int p = a[x, y];
                int q = b[x, y];
                if (Math.Abs((p >> 16) - (q >> 16)) > 40 || Math.Abs(((p >> 8) & 0xFF) - ((q >> 8) & 0xFF)) > 40 || Math.Abs((p & 0xFF) - (q & 0xFF)) > 40)
                {
                    differing.Add((x, y));
                }
            }
        }
        return differing;
    }
}
