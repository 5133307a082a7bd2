/*
 * Runs the attribution, social and messaging services against logging or stub SDKs, and plays a
 * session of the game to see that it opens no sockets. In the service tests a context carries a
 * locator to the services, Initialize starts them, and a wait with a time limit follows, because
 * the push token and the dependency check may come in after Initialize has returned. The socket
 * test compares the process's sockets before, during and after play.
 */
using System.Text.RegularExpressions;
using Helvane.Settings;
using Varnel.Engagement;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Tests.Assets;
using Varnel.Tests.Game;
using Varnel.Tests.Shared;

namespace Varnel.Tests.Engagement;

public sealed class SdkServiceTests
{
    [Fact]
    public void The_simulated_push_token_reaches_the_attribution_sdk_and_every_call_is_one_log_line_without_the_key()
    {
        var attributionSdk = new LoggingAttributionSdk();
        var attribution = new AttributionService(attributionSdk);
        var social = new SocialService(new LoggingSocialSdk());
        var messaging = new MessagingService(new LoggingMessagingSdk());
        var locator = new DependencyLocator<object>();
        locator.Register(attribution);
        var context = new SandboxGameContext(new JobProcessor()) { ComponentLocator = locator };
        // Kept so that the last assertion can show that initialising left the same shared settings
        // object in place.
        AttributionSettings? loaded = SettingsManager.AttributionSettings;

        using var log = new LogCapture();
        social.Initialize(context);
        attribution.Initialize(context);
        messaging.Initialize(context);
        // A timeout is not reported here, but a token that is still null fails the Matches
        // assertion below.
        SpinWait.SpinUntil(() => attributionSdk.LastToken != null, TimeSpan.FromSeconds(5));

        Assert.True(social.IsInitialized);
        Assert.True(messaging.IsInitialized);
        Assert.True(attributionSdk.Started);
        // The pattern asks for 32 lower-case hex digits after the prefix, the shape of a Guid
        // written with format "N".
        Assert.Matches(new Regex("^desktop-[0-9a-f]{32}$"), attributionSdk.LastToken);
        Assert.DoesNotContain(log.Infos, l => l.Contains(attributionSdk.LastToken!, StringComparison.Ordinal));
        Assert.Single(log.Infos, l => l.StartsWith("Social: app activation", StringComparison.Ordinal));
        Assert.Same(loaded, SettingsManager.AttributionSettings);
    }

    [Fact]
    public void Messaging_stays_uninitialised_and_subscribes_nothing_when_its_dependencies_are_missing()
    {
        var sdk = new MissingDependencies();
        var messaging = new MessagingService(sdk);
        messaging.Initialize(new SandboxGameContext(new JobProcessor()) { ComponentLocator = new DependencyLocator<object>() });
        SpinWait.SpinUntil(() => sdk.Checked, TimeSpan.FromSeconds(5));
        // Checked is set before the stub hands back its result, so the service may still be acting
        // on it; the pause gives an unwanted subscription time to show.
        Thread.Sleep(20);

        Assert.False(messaging.IsInitialized);
        Assert.False(sdk.Subscribed);
    }

    private sealed class MissingDependencies : IMessagingSdk
    {
        /// <summary>
        /// Volatile because the test thread polls it while the check may run on another thread.
        /// </summary>
        public volatile bool Checked;

        public bool Subscribed { get; private set; }

        public object? DefaultApp => null;

        public event EventHandler<TokenReceivedEventArgs>? TokenReceived
        {
            // Records that someone subscribed and drops the handler, so no token can be raised
            // from this stub.
            add => Subscribed = true;
            remove { }
        }

        public Task<int> CheckAndFixDependenciesAsync()
        {
            Checked = true;
            return Task.FromResult(2);
        }
    }
}

/// <summary>The whole game runs without opening a single network socket.</summary>
public sealed class NoNetworkTests
{
    [Fact]
    public void Booting_playing_and_showing_adverts_and_notifications_opens_no_network_socket()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The test process may hold sockets of its own, so what counts is the difference from this
        // snapshot.
        HashSet<string> before = NetworkSockets.OfThisProcess();
        using (var play = new Play.PlayHarness())
        {
            play.Screen.MaterialMenuButton!.AdsRefillButton!.Refill();
            play.Game.RunUntil(() => play.Adverts.Overlay?.CanClose == true, 400);
            play.Adverts.Close();
            play.Frames(120);
            HashSet<string> during = NetworkSockets.OfThisProcess();
            during.ExceptWith(before);
            Assert.Empty(during);
        }

        // Taken after the harness is disposed, which also covers sockets opened while shutting
        // down and left open.
        HashSet<string> after = NetworkSockets.OfThisProcess();
        after.ExceptWith(before);
        Assert.Empty(after);
    }
}
