using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// Tests that run on their own, after all the others: those that count what every thread of the process
/// allocates, and those that record the sound device as it plays, which the others' load would starve.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Alone
{
    public const string Name = "alone";
}
