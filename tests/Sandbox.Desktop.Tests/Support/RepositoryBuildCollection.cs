namespace Varnel.Desktop.Tests.Support;

/// <summary>
/// Tests that build the repository's projects themselves (the start script, the release script) take turns: two
/// builds of the same projects at once race on their shared output files and fail for no fault of the game.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RepositoryBuildCollection
{
    public const string Name = "Builds the repository";
}
