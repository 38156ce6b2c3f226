// Engine state (scene, frame loop, log sinks, paths, AppConst, open bundles) is process-wide, so every
// class shares the assembly's one collection; only classes that touch none of it (the pack tool run as
// its own process) name a collection of their own and run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
