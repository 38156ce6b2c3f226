// Engine and framework state is static (one scene, one frame loop, AppConst, the preferences store).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
