// Game components keep static single instances, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
