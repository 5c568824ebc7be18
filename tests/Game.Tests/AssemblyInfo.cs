// The game keeps process-wide state (the world, the bus, the registry): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
