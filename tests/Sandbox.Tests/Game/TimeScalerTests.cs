using Varnel.Framework.Core;
using Varnel.Tests.Engine;

namespace Varnel.Tests.Game;

/// <summary>The time scaler's factors live in the engine's game speed; its setters act on the engine of the thread.</summary>
public sealed class TimeScalerTests : IDisposable
{
    public static TheoryData<float, float, string> DebugFactors => new()
    {
        { 100f, 50f, "TimeScale: 50x" },
        { 0f, 0.009f, "TimeScale: 0.01x" },
        { -3f, 0.009f, "TimeScale: 0.01x" },
        { 2.5f, 2.5f, "TimeScale: 2.5x" },
        { 1f / 3f, 1f / 3f, "TimeScale: 0.33x" },
    };

    public void Dispose()
    {
        TimeScaler.SetTimeScale(1f);
        TimeScaler.SetTimeScaleDebug(1f);
    }

    [Theory]
    [MemberData(nameof(DebugFactors))]
    public void The_debug_factor_is_clamped_and_the_note_shows_at_most_two_decimals(float asked, float stored, string note)
    {
        using var engine = new EngineTestHost();
        TimeScaler.SetTimeScaleDebug(asked);

        Assert.Equal(stored, engine.Host.GameSpeed.DebugMultiplier, 6);
        Assert.Equal(note, TimeScaler.FormatNote(engine.Host.GameSpeed.DebugMultiplier));
    }

    [Fact]
    public void The_engine_gets_the_clamped_product_and_a_note_after_a_change()
    {
        using var game = new GameHarness();
        game.Boot();
        TimeScaler.SetTimeScale(4f);
        TimeScaler.SetTimeScaleDebug(20f);
        game.RunFrames(1);

        Assert.Equal(TimeScaler.MAX_TIMESCALE, game.Host.Time.TimeScale);
        Assert.True(game.Host.Time.RealtimeSinceStartup < game.Host.GameSpeed.DebugNoteUntil);
        Varnel.Engine.Scenes.SceneObject note = game.Screen<Varnel.Screens.MainMenuScreen>()!.SceneObject.Parent!.Parent!.FindChild("~TimeScaleNote")!;
        Assert.True(note.ActiveSelf);

        // The scale is written only when a request or factor changes, so a direct write is not undone next frame.
        game.Host.Time.TimeScale = 0f;
        game.RunFrames(2);
        Assert.Equal(0f, game.Host.Time.TimeScale);
    }
}
