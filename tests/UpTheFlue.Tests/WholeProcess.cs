using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// Tests that measure the whole process (what every thread allocates): they run on their own, after the
/// others, so that no other test's work is counted in.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcess
{
    public const string Name = "whole process";
}
