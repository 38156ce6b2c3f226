// Engine state and the one test window are process-wide, so every class shares the assembly's one
// collection; only classes that run the host as processes of their own name a collection and run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
