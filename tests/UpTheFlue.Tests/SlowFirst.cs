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
    // longest first, as a loaded machine ran them
    private static readonly string[] Slow =
    [
        nameof(ScreensWindowTests), nameof(MomentsWindowTests), nameof(KillTests), nameof(FaultTests.DamagedPreferences),
        nameof(MenuWindowTests.AfterAGame), nameof(FaultTests), nameof(HostileFileTests), nameof(ScreensWindowTests.ServiceOverlays),
        nameof(SteadyAllocationTests), nameof(ServiceKillTests), nameof(MomentsWindowTests.Records), nameof(HostileFileTests.Signals),
        nameof(WindowFaultTests.Destroyed), nameof(WindowFaultTests.Stopped), nameof(ClimbWindowTests), nameof(ClickWindowTests),
        nameof(WindowFaultTests), nameof(HostileFileTests.LinksAndDevices), nameof(AudioOutTests), nameof(WindowTests),
        nameof(MenuWindowTests), nameof(SoakTests), nameof(MonkeyTests), nameof(ManyGamesTests), nameof(CommandLineTests),
        nameof(AudioOutTests.Volumes), nameof(WindowTests.Keys), nameof(AutoplayTests), nameof(MixBalanceTests),
        nameof(MenuWindowTests.WideWindow), nameof(ClimbTests), nameof(HostileFileTests.NamedFiles), nameof(IconWindowTests),
        nameof(SteadyAllocationTests.FromTheFirstGame), nameof(ReleaseTests), nameof(StartupTests),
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
