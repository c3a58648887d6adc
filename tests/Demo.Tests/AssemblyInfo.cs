// The demo run in this process and the install tests share the current player, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
