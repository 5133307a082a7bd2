namespace Varnel.Tests.Simulation;

/// <summary>
/// Tests that run whole passes on a worker team of their own run alone: a team's bands wait for each other on the
/// premise that every member has a processor to itself, which a test run full of games beside them takes away (a pass
/// that takes a second alone then takes minutes).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorkerTeamCollection
{
    public const string Name = "Own worker teams";
}
