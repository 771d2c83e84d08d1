// The engine keeps one world per process, so tests that run hosts must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
