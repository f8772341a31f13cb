// The stand-ins belong to the current runtime, which the engine's facades read, so these tests never run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
