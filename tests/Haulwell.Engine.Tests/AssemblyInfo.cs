// Engine hosts are per thread, and the game's run state is static: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
