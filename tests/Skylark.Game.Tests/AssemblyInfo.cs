// Singletons publish themselves in static fields, so scene tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
