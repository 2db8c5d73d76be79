using System.Numerics;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Scripting;

public enum ScriptAction
{
    /// <summary>Click the button of the object at <see cref="ScriptStep.Path"/>.</summary>
    Press,

    /// <summary>Type <see cref="ScriptStep.Text"/> into the text field at <see cref="ScriptStep.Path"/>.</summary>
    Type,

    /// <summary>Move, turn or point a hand, or hold its trigger.</summary>
    Hand,

    /// <summary>Turn the head, or turn it to look at an object.</summary>
    Look,

    /// <summary>Wait for a log line containing <see cref="ScriptStep.Text"/>.</summary>
    Log,

    /// <summary>End the run.</summary>
    Quit,
}

/// <summary>One step of a play script, with the line of the file it came from.</summary>
public sealed record ScriptStep(int Line, ScriptAction Action)
{
    /// <summary>Seconds of game time to wait, from the end of the step before, before this one starts.</summary>
    public double After { get; init; }

    /// <summary>Seconds that a step waiting for an object or a log line may take before the script fails.</summary>
    public double Within { get; init; } = PlayScript.DefaultWithin;

    /// <summary>Object path: names from a root object down, separated by '/'.</summary>
    public string? Path { get; init; }

    public string? Text { get; init; }

    public HandSide Hand { get; init; }

    /// <summary>Where the hand goes, in the rig's space (metres).</summary>
    public Vector3? Move { get; init; }

    /// <summary>The hand's or head's turn in the rig's space: pitch, yaw, roll in degrees.</summary>
    public Vector3? Turn { get; init; }

    /// <summary>Object path the hand turns to point at, or the head to look at.</summary>
    public string? PointAt { get; init; }

    /// <summary>For a look at an object: the head first walks along the floor to this many metres from it.</summary>
    public float? From { get; init; }

    /// <summary>Object path the hand reaches: it goes just above the object, where its grab volume touches it.</summary>
    public string? Reach { get; init; }

    public bool? Trigger { get; init; }

    public bool? Grip { get; init; }

    /// <summary>Object path of a mallet keyboard's key that the hand's mallet strikes: in along the key's outer axis and back out.</summary>
    public string? Strike { get; init; }
}
