namespace VrArcade.Desktop.Launch;

/// <summary>Start-up work on a thread of its own: the pool's threads are all busy reading the content then, and work queued behind it would wait.</summary>
internal static class OwnThread
{
    public static Task<T> Run<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
