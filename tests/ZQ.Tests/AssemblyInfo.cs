// The framework's singletons and shared log are process-wide, so tests that touch them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
