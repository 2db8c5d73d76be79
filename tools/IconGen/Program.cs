using VrArcade.IconGen;

// Draws the voice icons: white shapes (tinted by the image's colour) with a dark rim that keeps them
// readable on any background. Same input, same files.
string folder = args.Length > 0 ? args[0] : DefaultFolder();
Directory.CreateDirectory(folder);
Write("Mic", Icons.Microphone(slashed: false));
Write("MicOff", Icons.Microphone(slashed: true));
Write("Speaker", Icons.Speaker());

void Write(string name, Glyph glyph)
{
    string path = Path.Combine(folder, name + ".png");
    PngFile.WriteRgba(path, Icons.Size, Icons.Size, glyph.Render(Icons.Size));
    Console.WriteLine(path);
}

static string DefaultFolder()
{
    for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "VrArcade.slnx")))
        {
            return Path.Combine(dir.FullName, "src", "VrArcade.Game", "Assets");
        }
    }
    throw new InvalidOperationException("Run from inside the repository, or give the output folder.");
}
