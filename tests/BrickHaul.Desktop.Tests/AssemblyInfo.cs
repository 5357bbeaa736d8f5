// One native window per process at a time: tests that open one must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
