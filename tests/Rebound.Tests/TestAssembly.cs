// The engine keeps static state (Engine.Current, Time, Input), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
