// In-process runs start the game, which keeps process-wide state (_GAME_), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
