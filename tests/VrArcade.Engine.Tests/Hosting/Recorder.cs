/*
 * Turns lifecycle calls into "label.event" lines, so that a test can compare their order with a
 * plain list of strings.
 */
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Tests.Hosting;

/// <summary>Writes every lifecycle call it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Starts as a list of its own; order across components shows only after they are given the
    /// same list, before the hooks of interest run.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "";

    protected internal override void OnCreated() => Journal.Add($"{Label}.created");

    protected internal override void OnEnabled() => Journal.Add($"{Label}.enabled");

    protected internal override void OnDisabled() => Journal.Add($"{Label}.disabled");

    protected internal override void OnFirstFrame() => Journal.Add($"{Label}.first");

    protected internal override void OnFrame() => Journal.Add($"{Label}.frame");

    protected internal override void OnDestroyed() => Journal.Add($"{Label}.destroyed");
}
