// Engine state (scene, frame loop, log sinks, paths) is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
