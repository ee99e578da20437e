using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("UpTheFlue.Tests.SlowFirst", "UpTheFlue.Tests")]

namespace UpTheFlue.Tests;

/// <summary>
/// Starts the test classes that run games in processes and windows for tens of seconds before the quick
/// in-process ones, so that the suite does not end waiting on one long class that started last. The list
/// only orders: a class missing from it still runs, after these.
/// </summary>
public sealed class SlowFirst : ITestCollectionOrderer
{
    private static readonly string[] Slow =
    [
        nameof(FaultTests), nameof(ScreensWindowTests), nameof(ScreensWindowTests.ServiceOverlays), nameof(SteadyAllocationTests), nameof(KillTests), nameof(ServiceKillTests),
        nameof(SoakTests), nameof(WindowFaultTests), nameof(ManyGamesTests),
        nameof(ClimbWindowTests), nameof(ReleaseTests), nameof(StartupTests), nameof(AudioOutTests),
        nameof(MonkeyTests), nameof(WindowTests), nameof(AutoplayTests), nameof(CommandLineTests),
    ];

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => Rank(c.DisplayName)).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Rank(string collection)
    {
        for (int i = 0; i < Slow.Length; i++)
            // a class's collection is named after it, a nested class's after both (Outer+Inner)
            if (collection.EndsWith("." + Slow[i], StringComparison.Ordinal) || collection.EndsWith("+" + Slow[i], StringComparison.Ordinal)) return i;
        return Slow.Length;
    }
}
