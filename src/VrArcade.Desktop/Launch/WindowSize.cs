/*
 * Holds a window size and the limits a typed one must keep, for both the full parse and
 * WindowPreScan.
 */
using System.Globalization;

namespace VrArcade.Desktop.Launch;

/// <summary>A window's client size in pixels, written WIDTHxHEIGHT on the command line.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int Smallest = 320;
    public const int Largest = 16384;

    public static bool TryParse(string text, out WindowSize size)
    {
        size = default;
        int x = text.IndexOfAny(['x', 'X']);
        // Height may go down to 160, half of Smallest, but width may not: "320x160" passes,
        // "300x400" fails. Only digits count, so signs and spaces are refused.
        if (x <= 0
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            || width < Smallest || height < Smallest / 2 || width > Largest || height > Largest)
        {
            return false;
        }
        size = new WindowSize(width, height);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
