using VrArcade.Engine.Persistence;

namespace VrArcade.Engine.Hosting;

public sealed class GameHostOptions
{
    /// <summary>Seed of the shared random generator; a fixed default keeps runs repeatable.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The profile's store; an in-memory one when not given.</summary>
    public PreferenceStore? Preferences { get; init; }

    /// <summary>Echo log lines to the console.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>
    /// Log a component hook that throws, and go on with the frame, instead of letting the exception
    /// end it. For a player's window; tests and headless runs leave it off so that faults surface.
    /// </summary>
    public bool ContainComponentFaults { get; init; }

    /// <summary>Most fixed steps run in one frame; a longer frame drops the rest instead of spiralling.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 10;
}
