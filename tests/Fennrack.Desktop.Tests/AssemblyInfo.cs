// The game's process-wide choices (the game mode) are shared by every run in this process, so one run at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
