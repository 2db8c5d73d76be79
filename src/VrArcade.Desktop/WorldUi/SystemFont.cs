namespace VrArcade.Desktop.WorldUi;

/// <summary>Finds the TTF file panels are drawn with among the fonts the system has (DejaVu Sans, from Debian's fonts-dejavu-core).</summary>
public static class SystemFont
{
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>The first font found, or null (the built-in font is used then).</summary>
    public static string? Find()
    {
        foreach (string path in Candidates)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}
