// One runtime is current at a time and the game keeps a few statics, so game tests never run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
