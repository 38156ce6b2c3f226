// Engine state (scene, frame loop, log sinks, paths, the network clock) is process-wide, so every class shares the
// assembly's one collection; only classes that touch none of it (the patch codec, and the patch step run as
// processes of its own) name a collection of their own and run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
