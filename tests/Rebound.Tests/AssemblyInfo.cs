// The engine keeps static state (the running engine, the clock, input), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
