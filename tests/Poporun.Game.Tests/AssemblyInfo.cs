// The runtime and the game's self-creating objects are process-wide, so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
