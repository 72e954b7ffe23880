// Game rules share one static record of game state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
