// The game's singletons and configuration holders are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
