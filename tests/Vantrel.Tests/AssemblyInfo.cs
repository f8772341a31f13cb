// The engine's static facades read one current runtime, so tests that make runtimes never run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
