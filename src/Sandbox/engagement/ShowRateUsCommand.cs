using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Commands;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Routines;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;
using Varnel.Screens;

namespace Varnel.Engagement;

/// <summary>
/// Opens the rate-us prompt and records the answer: a rating counts in <see cref="CommonUserData.RateUsDialogRated"/>
/// (and 4 or 5 stars open the store page), anything else in <see cref="CommonUserData.RateUsDialogShowCount"/>.
/// </summary>
/// <remarks>Main thread only. The command runs until the prompt is closed.</remarks>
public sealed class ShowRateUsCommand(int priority, HashString[] categories, bool repeatable, bool blocking, bool important)
    : Command(priority, categories, repeatable, blocking, important)
{
    /// <summary>Stars above this open the store page.</summary>
    public const int StoreStarsThreshold = 3;

    private ScreenHolderLocator? m_ScreenHolderLocator;
    private User? m_User;
    private AdsService? m_AdsService;

    /// <summary>
    /// The game's rate-us command: priority 50, on material changes, repeatable, shown at most once per run, never again
    /// once rated, at most 7 times when put off, from the second start on and after 4 minutes of the run.
    /// </summary>
    public static ShowRateUsCommand Create() =>
        new(50, [CommandService.Category(CommandCategories.MaterialChange)], repeatable: true, blocking: false, important: false)
        {
            Condition = new ANDCondition(
                new ConditionSessionShowCount(typeof(RateUsScreen), ConditionCompare.LESS, 1),
                new ConditionRateUsRated(ConditionCompare.LESS, 1),
                new ConditionRateUsShowed(ConditionCompare.LESS, 7),
                new ConditionSessionNumber(ConditionCompare.GREAT_EQUALS, 2),
                new ConditionSessionTime(ConditionCompare.GREAT, 240)),
        };

    public override string ToString() => base.ToString() + " - " + typeof(RateUsScreen).FullName;

    protected override void OnSetContexts(ILocator<object> locator)
    {
        m_ScreenHolderLocator = locator.Get<ScreenHolderLocator>();
        m_User = locator.Get<User>();
        m_AdsService = locator.Get<AdsService>();
    }

    protected override void OnExecute() => ProcessExecute().Forget("The rate-us prompt");

    private async Task ProcessExecute()
    {
        ScreenHolder? holder = m_ScreenHolderLocator?.GetScreenHolder();
        if (holder == null || m_User == null)
        {
            Finish();
            return;
        }

        try
        {
            // The interstitial offered at the same moment comes first; the prompt opens once it is closed, so that
            // its blurred background shows the game and not the advert.
            await Routine.NextFrame();
            if (m_AdsService != null)
            {
                await Routine.WaitUntil(() => !m_AdsService.IsAdvertShowing);
            }

            RateUsScreen screen = await holder.ShowScreenClose_Task<RateUsScreen>();
            Record(m_User, screen.LastCloseState, screen.Stars);
        }
        finally
        {
            // A prompt that failed to open must not block every later command.
            Finish();
        }
    }

    /// <summary>Counts the answer in the user data, saves it, and opens the store page after a high rating.</summary>
    public static void Record(User user, RateUsScreen.CloseState state, int stars)
    {
        ArgumentNullException.ThrowIfNull(user);
        user.SessionData.AddScreenShow(typeof(RateUsScreen));
        CommonUserData common = user.Data.CommonData;
        if (state == RateUsScreen.CloseState.RateUsClicked)
        {
            common.RateUsDialogRated++;
            user.RequestSaveOfChange();
            if (stars > StoreStarsThreshold)
            {
                OpenStorePage();
            }
        }
        else
        {
            common.RateUsDialogShowCount++;
            user.RequestSaveOfChange();
        }
    }

    private static void OpenStorePage()
    {
        string url = SettingsManager.GeneralSettings?.StoreUrl ?? string.Empty;
        if (EngineHost.Current?.Device is not { } device)
        {
            Log.Warning("The store page cannot be opened: the engine is not running");
            return;
        }

        // The device opens only absolute http and https addresses and logs anything else in one line.
        device.OpenUrl(url);
    }
}
