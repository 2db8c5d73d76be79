namespace VrArcade.IconGen;

/// <summary>
/// A shape given by its signed distance in pixels (negative inside), drawn white with a dark rim around it,
/// and with cut-outs (distance negative inside too) that clear a gap through everything below them.
/// </summary>
internal sealed class Glyph(Func<float, float, float> shape, Func<float, float, float>? cut = null)
{
    private const float Rim = 5f;
    private const float RimAlpha = 0.8f;
    private const int Samples = 4;

    public byte[] Render(int size)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fill = 0f;
                float rim = 0f;
                // A few samples a pixel: smooth edges however far the distance is from exact.
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float px = x + (sx + 0.5f) / Samples;
                        float py = y + (sy + 0.5f) / Samples;
                        float d = shape(px, py);
                        float c = cut?.Invoke(px, py) ?? float.MaxValue;
                        bool inside = d <= 0f && c > 0f;
                        bool inRim = d <= Rim && c > 0f;
                        fill += inside ? 1f : 0f;
                        rim += inRim ? 1f : 0f;
                    }
                }
                fill /= Samples * Samples;
                rim = rim / (Samples * Samples) * RimAlpha;
                float alpha = fill + rim * (1f - fill);
                float white = alpha > 0f ? fill / alpha : 0f;
                int i = (y * size + x) * 4;
                byte grey = (byte)MathF.Round(255f * white);
                pixels[i] = grey;
                pixels[i + 1] = grey;
                pixels[i + 2] = grey;
                pixels[i + 3] = (byte)MathF.Round(255f * alpha);
            }
        }
        return pixels;
    }
}
