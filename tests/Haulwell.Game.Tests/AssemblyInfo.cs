// The game's run state is static and engine hosts are per thread: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
