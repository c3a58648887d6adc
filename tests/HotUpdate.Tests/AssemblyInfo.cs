// The launcher's singletons and the current player are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
