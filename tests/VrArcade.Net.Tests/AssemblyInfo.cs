// The transport's logger is process-wide, so tests that judge its warnings run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
