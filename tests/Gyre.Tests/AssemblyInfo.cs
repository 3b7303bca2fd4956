// The game keeps its controllers in static fields, so scenes must not run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
