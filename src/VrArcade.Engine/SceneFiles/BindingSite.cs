namespace VrArcade.Engine.SceneFiles;

/// <summary>Where a value was written: the file, its line, the object path, the component and the field, for messages.</summary>
internal sealed record BindingSite(string File, int Line, string ObjectPath, string Component, string Field)
{
    public string Describe(string problem) => $"{File}:{Line}: {ObjectPath}: {Component}.{Field}: {problem}";
}
