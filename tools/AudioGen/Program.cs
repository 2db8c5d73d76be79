/*
 * Renders each sound in memory and writes it as a WAV file into the folder given as first
 * argument, or into the game's audio assets. Files of the same name are overwritten.
 */
using VrArcade.AudioGen;

// Writes the game's sounds. Everything is synthesized from fixed seeds, so every run writes the same files.
string folder = args.Length > 0 ? args[0] : DefaultFolder();
Directory.CreateDirectory(folder);
Write("GameMusic", Music.Render());
Write("ButtonClick", Effects.Click());
Write("GunShot", Effects.GunShot());
Write("SliceWhoosh", Effects.SliceWhoosh());

void Write(string name, float[] samples)
{
    string path = Path.Combine(folder, name + ".wav");
    WavFile.WriteMono16(path, samples, Tone.SampleRate);
    Console.WriteLine($"{path}: {samples.Length / (double)Tone.SampleRate:0.00} s");
}

static string DefaultFolder()
{
    // Climbs from the program's own directory, not the current one, until a parent holds the
    // solution file; past the root it throws.
    for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "VrArcade.slnx")))
        {
            return Path.Combine(dir.FullName, "src", "VrArcade.Game", "Assets", "Audio");
        }
    }
    throw new InvalidOperationException("Run from inside the repository, or give the output folder.");
}
