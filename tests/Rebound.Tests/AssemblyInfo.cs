// The engine keeps static state (the running engine, the clock, input), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// REBOUND_TEST_SEED=N shuffles the order (see ShuffledOrder) to find tests that lean on one another.
[assembly: Xunit.TestCollectionOrderer(Rebound.Tests.ShuffledOrder.TypeName, Rebound.Tests.ShuffledOrder.AssemblyName)]
[assembly: Xunit.TestCaseOrderer(Rebound.Tests.ShuffledOrder.TypeName, Rebound.Tests.ShuffledOrder.AssemblyName)]
