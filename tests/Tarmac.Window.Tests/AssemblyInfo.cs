// Every test here starts the game in a process of its own (a native window is process-global), so the test
// classes run side by side; the tests of one class run in turn.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
