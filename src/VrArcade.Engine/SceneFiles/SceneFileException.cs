namespace VrArcade.Engine.SceneFiles;

/// <summary>A scene, template, materials or catalogue file that cannot be read; the message names the file, the line and the field.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, int line, string? field, string problem, Exception? inner = null)
        : base(Format(file, line, field, problem), inner)
    {
        File = file;
        Line = line;
        Field = field;
    }

    public string File { get; }

    /// <summary>1-based line, or 0 when the problem is not on one line.</summary>
    public int Line { get; }

    /// <summary>The key or field the problem is about, or null.</summary>
    public string? Field { get; }

    private static string Format(string file, int line, string? field, string problem)
    {
        string where = line > 0 ? $"{file}:{line}" : file;
        return field is null ? $"{where}: {problem}" : $"{where}: '{field}': {problem}";
    }
}
