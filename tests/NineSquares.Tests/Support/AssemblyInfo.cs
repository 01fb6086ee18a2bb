// The game's play state is class-level, so game tests must run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
