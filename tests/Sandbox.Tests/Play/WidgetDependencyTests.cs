/*
 * Initialises single play-screen widgets in a scene whose locators are empty and checks the
 * exception that results. Each row of the theory data supplies a factory for one widget, the
 * consumer name the exception must carry and the type it must report as missing.
 */
using Varnel.Audio;
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Play;
using Varnel.Screens;
using Varnel.Services;
using Varnel.Simulation;
using Varnel.Tests.Engine;

namespace Varnel.Tests.Play;

/// <summary>A play-screen widget put in a scene that lacks what it needs stops at its initialisation, naming both.</summary>
public sealed class WidgetDependencyTests
{
    public static TheoryData<Func<SceneObject, GuiWidget>, string, Type> Widgets => new()
    {
        { o => o.AddComponent<ModeButton>(), "ModeButton", typeof(ISimulationEngine) },
        { o => o.AddComponent<SoundButton>(), "SoundButton", typeof(SoundService) },
        { o => o.AddComponent<FreeRefillTimer>(), "FreeRefillTimer", typeof(ToolPointsService) },
        { o => o.AddComponent<AdsRefillButton>(), "AdsRefillButton", typeof(IRewardedVideoSource) },
        { o => o.AddComponent<GravityIndicator>(), "GravityIndicator", typeof(GravityService) },
        { o => o.AddComponent<MaterialMenuButton>(), "MaterialMenuButton", typeof(Helvane.User.DataModules.User) },
    };

    /// <summary>
    /// A new widget that needs a service gets its own row in Widgets; the body stays the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(Widgets))]
    public void A_widget_without_its_collaborator_fails_loudly_and_stays_uninitialised(Func<SceneObject, GuiWidget> make, string consumer, Type missing)
    {
        using var engine = new EngineTestHost();
        GuiWidget widget = make(new SceneObject("Widget"));
        // Both the game and the scene get a real but empty locator, so the failure comes from the
        // lookup and not from a null context.
        var game = new SandboxGameContext(new JobProcessor()) { ComponentLocator = new DependencyLocator<object>() };
        var scene = new SceneContext { SandboxGameContext = game, ComponentLocator = new DependencyLocator<object>() };

        var failure = Assert.Throws<MissingDependencyException>(() => widget.Initialize(scene));

        Assert.Equal((consumer, missing), (failure.Consumer, failure.Missing));
        // A throw part way through Initialize must not leave the widget marked as ready.
        Assert.False(widget.IsInitialized);
    }
}
