namespace VrArcade.Engine.SceneFiles;

/// <summary>
/// Where the compiled accessors of the members and event calls that scene files name are made: on
/// the thread pool as soon as one is found, unless held. A program that shows a window holds them
/// while it starts (they were half of the processor's work then, beside the content it waits for,
/// and reflection serves until they are ready) and releases them once its first frame is shown.
/// </summary>
public static class BackgroundCompiles
{
    private static readonly Lock Gate = new();
    private static List<Action>? s_held;

    /// <summary>Keeps the compiles asked from now on until <see cref="Release"/>.</summary>
    public static void Hold()
    {
        lock (Gate)
        {
            s_held ??= new List<Action>();
        }
    }

    /// <summary>Starts the held compiles, and any asked later, on the thread pool.</summary>
    public static void Release()
    {
        List<Action>? held;
        lock (Gate)
        {
            held = s_held;
            s_held = null;
        }
        foreach (Action compile in held ?? [])
        {
            Queue(compile);
        }
    }

    internal static void Run(Action compile)
    {
        lock (Gate)
        {
            if (s_held is { } held)
            {
                held.Add(compile);
                return;
            }
        }
        Queue(compile);
    }

    private static void Queue(Action compile) => ThreadPool.UnsafeQueueUserWorkItem(static c => c(), compile, preferLocal: false);
}
