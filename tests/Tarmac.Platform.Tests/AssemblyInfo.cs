// Jitter2 keeps some scratch collections in static fields shared by every physics world, so tests that step
// physics must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
