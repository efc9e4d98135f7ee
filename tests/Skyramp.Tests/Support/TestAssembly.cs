// Hosts reset the engine's static facades (time, input, log, the system registry), so tests that start
// one must not run at the same time as each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
