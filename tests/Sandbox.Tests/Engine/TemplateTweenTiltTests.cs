/*
 * Runs an engine host through whole frames to check template assets, tweens and the virtual tilt
 * sensor. Each test sets up state or starts work, runs a fixed number of frames and then asserts
 * on what those frames did. xUnit creates a new instance of the class for each test, so the engine
 * in m_Engine is not shared between tests and is disposed after each one.
 */
using Varnel.Engine.Animation;
using Varnel.Engine.Assets;
using Varnel.Engine.Platform;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Tests.Engine;

public sealed class TemplateTweenTiltTests : IDisposable
{
    private readonly EngineTestHost m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void The_asset_store_loads_a_template_component_on_a_later_frame_and_copies_are_fresh_builds()
    {
        m_Engine.UseFrameContext();
        var store = new AssetStore(m_Engine.DataDirectory);
        m_Engine.Host.AttachAssetStore(store);
        int builds = 0;
        m_Engine.Host.Templates.Register("Screens/MenuScreen", root =>
        {
            builds++;
            root.AddComponent<MenuScreen>();
            _ = new SceneObject("Title", root);
        });
        using var logs = new LogCapture();

        Task<MenuScreen?> first = store.LoadAsync<MenuScreen>(new AssetReference("Screens/MenuScreen"));
        // The template holds no Canvas, so this load completes with null and logs an error instead
        // of throwing.
        Task<Canvas?> wrongType = store.LoadAsync<Canvas>(new AssetReference("Screens/MenuScreen"));
        m_Engine.Host.RunFrames(3);
        MenuScreen prototype = Assert.IsType<MenuScreen>(EngineTestHost.Completed(first));
        Task<MenuScreen?> second = store.LoadAsync<MenuScreen>(new AssetReference("Screens/MenuScreen"));

        Canvas canvas = m_Engine.CreateCanvas();
        MenuScreen copy = SceneObject.Instantiate(prototype, canvas.SceneObject);

        Assert.Same(prototype, EngineTestHost.Completed(second));
        Assert.False(prototype.SceneObject.ActiveInHierarchy);
        Assert.NotSame(prototype, copy);
        Assert.Same(canvas.SceneObject, copy.SceneObject.Parent);
        Assert.True(copy.SceneObject.ActiveInHierarchy);
        Assert.Equal("Title", copy.SceneObject.Children.Single().Name);
        // One build made the prototype and one made the copy. The second load and the load as
        // Canvas added none.
        Assert.Equal(2, builds);
        Assert.Null(EngineTestHost.Completed(wrongType));
        Assert.Contains(logs.Errors, e => e.Contains("has no Canvas", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tween_moves_a_local_position_over_its_duration_in_scaled_time_and_stops_when_told()
    {
        var moved = new SceneObject("Knob");
        m_Engine.Host.RunFrame();
        m_Engine.Host.Time.TimeScale = 0.5f;
        // At half time scale, 0.1 s of tween time takes 0.2 s of unscaled time, which the 12
        // frames below have to cover.
        Tween tween = m_Engine.Host.Tweens.LocalPosition(moved.Transform, new Vec3(100, 0, 0), 0.1f, Ease.Linear);
        float? atHalf = null;
        // The lambda yields null until progress reaches one half, and ??= then keeps the first X
        // it sees, so later updates cannot overwrite the sample.
        tween.OnUpdate(() => atHalf ??= tween.Progress >= 0.5f ? moved.Transform.LocalPosition.X : null);

        m_Engine.Host.RunFrames(12);
        Assert.True(tween.IsCompleted);
        Assert.Equal(100f, moved.Transform.LocalPosition.X, 3);
        Assert.Equal(50f, atHalf!.Value, 3);

        float value = 0f;
        Tween stopped = m_Engine.Host.Tweens.Float(0f, 10f, 1f, v => value = v, target: moved);
        m_Engine.Host.RunFrames(6);
        // The count is 1 because the position tween above has completed and is no longer there to
        // stop.
        Assert.Equal(1, m_Engine.Host.Tweens.StopAll(moved));
        float frozen = value;
        m_Engine.Host.RunFrames(6);
        Assert.Equal(frozen, value);
        Assert.False(stopped.IsCompleted);
    }

    [Fact]
    public void The_virtual_tilt_turns_smoothly_toward_held_keys_and_returns_upright_on_release()
    {
        var sensor = m_Engine.Host.Device.GravitySensor;
        // The reading stays zero until the sensor is enabled and a frame has run.
        Assert.Equal(Vec3.Zero, sensor.Reading);
        sensor.Enabled = true;
        m_Engine.Host.RunFrame();
        Assert.Equal(-1f, sensor.Reading.Y, 3);

        m_Engine.Backend.Input.SetKey(Key.Right, true);
        m_Engine.Host.RunFrames(5);
        Vec3 turning = sensor.Reading;
        m_Engine.Host.RunFrames(30);
        Vec3 tilted = sensor.Reading;
        m_Engine.Backend.Input.SetKey(Key.Right, false);
        m_Engine.Host.RunFrames(40);

        // After 5 frames the turn is under way but not finished, which rules out a jump straight
        // to the target.
        Assert.InRange(turning.X, 0.2f, 0.95f);
        Assert.Equal(1f, tilted.X, 3);
        Assert.Equal(-1f, sensor.Reading.Y, 3);
        // A Y of -1 together with a length of 1 leaves nothing for X and Z, so the tilt is fully
        // gone.
        Assert.Equal(1f, sensor.Reading.Length(), 3);
    }

    private sealed class MenuScreen : Component
    {
    }
}
