// Game behaviours publish class-wide current instances, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
