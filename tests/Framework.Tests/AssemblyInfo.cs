// Engine and framework state is static (one scene, one frame loop, one logger level).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
