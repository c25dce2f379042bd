// The engine keeps static state (Engine.Current, Time, Input, the preference store): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
