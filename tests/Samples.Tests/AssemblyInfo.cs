// Engine runs are process-wide: tests that make hosts run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
