// The engine has one world per process: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
