// Engine state (scene, frame loop, log sinks, paths, AppConst) is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
