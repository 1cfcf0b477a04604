// The game keeps process-wide state (_GAME_, the event bus instance), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
