namespace VrArcade.Desktop.Tests;

/// <summary>
/// Tests that run the game's own scenes share its single instances (static fields), so they run
/// one after another, never side by side.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStatics
{
    public const string Name = "Game single instances";
}
