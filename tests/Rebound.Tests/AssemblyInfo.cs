// The engine keeps static state (Engine.Current, Time, Input): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
