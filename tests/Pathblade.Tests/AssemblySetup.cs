// The runtime keeps a few process-wide things (the current runtime, the log sinks, registries), so test classes
// run one after another rather than side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
