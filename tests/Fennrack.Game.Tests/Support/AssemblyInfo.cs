// Game statics (the chosen mode, the persistent services' instances) live for a process; tests share them, so one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
