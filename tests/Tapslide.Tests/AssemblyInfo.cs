// The game is single-threaded and its managers are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
