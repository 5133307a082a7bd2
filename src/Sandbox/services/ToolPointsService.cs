using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Audio;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Services;

/// <summary>
/// Runs the tool-point economy: a free top-up of every limited tool once the stored time of the next top-up has
/// passed, and a top-up after a rewarded advertisement. Every changed stock is published on TOOL_POINTS_CHANGED.
/// A top-up during play sounds the refill chime; the one found due when the game starts is silent.
/// </summary>
/// <remarks>
/// A game component; main thread only. Time is the local wall clock of the given time provider, so that a clock set
/// back simply postpones the next free top-up.
/// </remarks>
public sealed class ToolPointsService : IInitializable<ISandboxGameContext>, IUpdateable, IStarteable
{
    private readonly TimeProvider m_Time;
    private readonly Func<IEnumerable<IToolSettings>> m_Bombs;
    private readonly Func<IEnumerable<IToolSettings>> m_Materials;
    private readonly Func<TimeSpan> m_Interval;
    // Required: found once in Initialize, which fails naming it when it is missing.
    private User m_User = null!;
    private DateTime m_NextAddTime;
    private bool m_Ready;
    private IFreePointsReminder? m_NotificationService;
    private AudioManager? m_AudioManager;
    private bool m_Checked;

    /// <param name="time">The clock; the system's when null.</param>
    /// <param name="bombs">The bomb tools in collection order; the loaded settings' when null.</param>
    /// <param name="materials">The material tools in collection order; the loaded settings' when null.</param>
    /// <param name="interval">The time between free top-ups; the general settings' when null.</param>
    public ToolPointsService(
        TimeProvider? time = null,
        Func<IEnumerable<IToolSettings>>? bombs = null,
        Func<IEnumerable<IToolSettings>>? materials = null,
        Func<TimeSpan>? interval = null)
    {
        m_Time = time ?? TimeProvider.System;
        m_Bombs = bombs ?? (static () => ToolCatalog.Bombs(SettingsManager.Bombs));
        m_Materials = materials ?? (static () => ToolCatalog.Materials(SettingsManager.Materials));
        m_Interval = interval ?? (static () => SettingsManager.GeneralSettings?.ToolPointsAddTimeSpan ?? TimeSpan.FromMinutes(30));
    }

    public void Initialize(ISandboxGameContext context)
    {
        m_User = context.ComponentLocator.Require<User>(this);
        m_NotificationService = context.ComponentLocator.Get<IFreePointsReminder>();
        m_AudioManager = context.ComponentLocator.Get<AudioManager>();
    }

    public void DeInitialize()
    {
    }

    public void OnStart()
    {
        m_NextAddTime = Tools()?.NextToolPointsAdd ?? default;
        m_Ready = true;
    }

    public void OnUpdate()
    {
        if (m_Ready)
        {
            CheckTime();
        }
    }

    /// <summary>The current local date and time of the service's clock.</summary>
    public DateTime Now => m_Time.GetLocalNow().DateTime;

    /// <summary>The time of the next free top-up.</summary>
    public DateTime GetFreeTime() => m_NextAddTime;

    /// <summary>Tops up once when the next free top-up is due, schedules the following one and saves.</summary>
    public void CheckTime()
    {
        DateTime now = Now;
        bool duringPlay = m_Checked;
        m_Checked = true;
        if (m_NextAddTime >= now)
        {
            return;
        }

        AddFreePoints();
        if (duringPlay)
        {
            Chime();
        }

        DateTime next = now + m_Interval();
        m_NextAddTime = next;
        if (Tools() is { } tools)
        {
            tools.NextToolPointsAdd = next;
        }

        m_NotificationService?.PlanFreePointsNotification(next);
        m_User.Save();
    }

    public void AddFreePoints() => AddPoints(freePoints: true);

    /// <summary>The reward of an advertisement; persisted with the next save of the user data.</summary>
    public void AddAdsPoints()
    {
        AddPoints(freePoints: false);
        Chime();
    }

    public void RewardedVideo() => AddAdsPoints();

    /// <summary>The developer menu's refill: one free top-up of every limited tool now, saved; the timer's schedule stays.</summary>
    public void DebugAddFreePoints()
    {
        AddFreePoints();
        m_User.RequestSaveOfChange();
    }

    /// <summary>
    /// Tops up every limited tool of <paramref name="collection"/>: a tool without an entry gets one with its initial
    /// stock, the others get the free or advertisement amount, clamped to 0..MaxCount.
    /// </summary>
    public void AddPointsFromTools(IEnumerable<IToolSettings> collection, bool freePoints)
    {
        if (Tools() is not { } tools)
        {
            return;
        }

        foreach (IToolSettings tool in collection)
        {
            ToolPointSettings settings = tool.PointSettings;
            if (settings.Unlimited)
            {
                continue;
            }

            int count = AddPoints(tools, tool.ToolID, settings, freePoints);
            Messages.Publish(ChannelId.TOOL_POINTS_CHANGED, tool.ToolID, count);
        }
    }

    /// <summary>The new stock of one tool after a top-up.</summary>
    public static int AddPoints(ToolsUserData tools, int toolId, ToolPointSettings settings, bool freePoints)
    {
        ToolPoints? points = tools.GetPoints(toolId);
        if (points == null)
        {
            tools.ToolPoints.Add(new ToolPoints { ToolId = toolId, Count = settings.InitCount });
            return settings.InitCount;
        }

        long added = (long)points.Count + (freePoints ? settings.FreeAddCount : settings.AdsAddCount);
        points.Count = (int)Math.Clamp(added, 0, Math.Max(0, settings.MaxCount));
        return points.Count;
    }

    private void AddPoints(bool freePoints)
    {
        AddPointsFromTools(m_Bombs(), freePoints);
        AddPointsFromTools(m_Materials(), freePoints);
    }

    private void Chime() => m_AudioManager?.PlayAction(SoundIds.Of(SoundIds.Refill));

    private ToolsUserData? Tools() => m_User.Data.ToolsData;
}
