using System.Numerics;

namespace VrArcade.IconGen;

/// <summary>The voice icons, laid out on a 128-pixel square with bold strokes that still read at 40 pixels.</summary>
internal static class Icons
{
    public const int Size = 128;
    private const float Stroke = 10f;

    public static Glyph Microphone(bool slashed)
    {
        Vector2 slashFrom = new(24, 18);
        Vector2 slashTo = new(104, 110);
        return new Glyph(
            (x, y) =>
            {
                var p = new Vector2(x, y);
                // The head: a capsule; the holder: a U under it; the stem and the foot.
                float head = Shapes.Segment(p, new Vector2(64, 32), new Vector2(64, 58), 34f);
                float holder = MathF.Min(
                    Shapes.Arc(p, new Vector2(64, 56), 30f, 0f, 180f, Stroke),
                    MathF.Min(Shapes.Segment(p, new Vector2(34, 46), new Vector2(34, 56), Stroke), Shapes.Segment(p, new Vector2(94, 46), new Vector2(94, 56), Stroke)));
                float stem = Shapes.Segment(p, new Vector2(64, 86), new Vector2(64, 104), Stroke);
                float foot = Shapes.Segment(p, new Vector2(44, 106), new Vector2(84, 106), Stroke);
                float mic = MathF.Min(MathF.Min(head, holder), MathF.Min(stem, foot));
                return slashed ? MathF.Min(mic, Shapes.Segment(p, slashFrom, slashTo, Stroke)) : mic;
            },
            // A gap either side of the slash, so it reads as a line across the microphone.
            slashed ? (x, y) => Gap(new Vector2(x, y), slashFrom, slashTo) : null);
    }

    public static Glyph Speaker() => new((x, y) =>
    {
        var p = new Vector2(x, y);
        float box = Shapes.Polygon(p, new Vector2(12, 48), new Vector2(34, 48), new Vector2(34, 80), new Vector2(12, 80));
        float cone = Shapes.Polygon(p, new Vector2(30, 48), new Vector2(62, 22), new Vector2(62, 106), new Vector2(30, 80));
        float inner = Shapes.Arc(p, new Vector2(60, 64), 22f, -45f, 45f, Stroke);
        float outer = Shapes.Arc(p, new Vector2(60, 64), 44f, -48f, 48f, Stroke);
        return MathF.Min(MathF.Min(box, cone), MathF.Min(inner, outer));
    });

    /// <summary>Positive except in a band either side of the slash (outside the slash itself).</summary>
    private static float Gap(Vector2 p, Vector2 from, Vector2 to)
    {
        float fromLine = Shapes.Segment(p, from, to, 0f);
        return fromLine > Stroke / 2f && fromLine < Stroke / 2f + 6f ? -1f : 1f;
    }
}
