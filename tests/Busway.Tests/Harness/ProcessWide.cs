namespace Busway.Tests.Harness;

/// <summary>
/// Tests that change what the whole process shares (the console's writers, environment variables)
/// run in this collection: one at a time, and only once every other test has finished, since any
/// test running beside them could print into a captured console or read a changed variable.
/// Every other test runs in parallel with the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide state";
}
