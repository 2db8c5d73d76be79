namespace VrArcade.Engine.Physics;

/// <summary>How a physics step uses the machine's cores.</summary>
public enum PhysicsThreading
{
    /// <summary>Everything on the calling thread in the solver's quickest order: repeatable, slow with many awake bodies.</summary>
    SingleThreaded,

    /// <summary>Worker threads for big steps, with a solver order that does not depend on them: repeatable, the default.</summary>
    Deterministic,

    /// <summary>Worker threads for big steps in the solver's own order: the quickest, but results may vary between runs.</summary>
    Fastest,
}
