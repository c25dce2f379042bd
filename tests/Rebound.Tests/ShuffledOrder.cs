using Xunit.Abstractions;
using Xunit.Sdk;

namespace Rebound.Tests;

/// <summary>
/// With REBOUND_TEST_SEED set, the test classes and the tests inside each run in an order shuffled by that seed, so
/// a test that leans on what an earlier one left behind shows up; without it the usual order holds.
/// </summary>
public sealed class ShuffledOrder : ITestCollectionOrderer, ITestCaseOrderer
{
    public const string SeedVariable = "REBOUND_TEST_SEED";
    public const string TypeName = "Rebound.Tests.ShuffledOrder";
    public const string AssemblyName = "Rebound.Tests";

    static int? Seed => int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out var s) ? s : null;

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections)
    {
        var list = collections.OrderBy(c => c.DisplayName, StringComparer.Ordinal).ToList();
        return Seed is int seed ? Shuffle(list, seed) : list;
    }

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
    {
        var list = testCases.OrderBy(t => t.UniqueID, StringComparer.Ordinal).ToList();
        return Seed is int seed ? Shuffle(list, seed) : list;
    }

    static List<T> Shuffle<T>(List<T> list, int seed)
    {
        var random = new Random(seed);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
