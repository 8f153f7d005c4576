// The engine keeps one world per process (as the game's static managers expect), so tests that
// build scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
