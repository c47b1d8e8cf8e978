// The game's tests step physics, and Jitter2 keeps some scratch collections in static fields shared by every
// physics world, so these tests run one at a time (as the engine's own do). Each engine keeps its own
// controllers, so nothing else stands in the way. The window tests, one process each, are a project of their
// own that runs beside this one.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
