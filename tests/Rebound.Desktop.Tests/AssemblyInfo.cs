// Debug.LogSink is process-wide; tests that read it must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
