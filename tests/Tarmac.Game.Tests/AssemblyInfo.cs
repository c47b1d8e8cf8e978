// Game behaviours keep single-instance fields in statics, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
