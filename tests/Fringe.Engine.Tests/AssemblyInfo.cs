// The engine keeps one current world and one graphics context per process: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
