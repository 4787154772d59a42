// The engine is one set of statics per process: tests that drive it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
