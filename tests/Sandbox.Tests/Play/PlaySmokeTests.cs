/*
 * Checks that a fresh PlayHarness has an initialized, running engine and its session's screen on
 * show.
 */
using Varnel.Tests.Assets;

namespace Varnel.Tests.Play;

/// <summary>
/// xUnit runs classes of the same collection one after another, so they do not touch the shared
/// state together.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PlaySmokeTests
{
    [Fact]
    public void Session_starts()
    {
        using var play = new PlayHarness();
        Assert.True(play.Engine.IsInitialized);
        Assert.True(play.Engine.IsRunning);
        Assert.True(play.Session.Screen.IsShown);
    }
}
