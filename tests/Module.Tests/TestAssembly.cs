// The game's controllers are reached through static singletons and static events, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
