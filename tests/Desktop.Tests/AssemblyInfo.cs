// One native window per process and one current engine runtime: the window tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
