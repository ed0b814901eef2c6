// The game keeps single instances and a static preference facade; tests share them, so run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
