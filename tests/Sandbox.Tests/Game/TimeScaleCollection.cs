namespace Varnel.Tests.Game;

/// <summary>
/// Tests that set the time scaler's factors, which are still shared by every game in the process, run alone: any game
/// running beside them would take their factor.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimeScaleCollection
{
    public const string Name = "Time scale factors";
}
