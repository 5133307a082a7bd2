using System.Text.Json.Serialization;
using Varnel.Engine.Localization;
using Varnel.Engine.Runtime;

namespace Helvane.Settings;

/// <summary>A localisation term id; empty means no term.</summary>
public sealed class LocalizedTermId
{
    [JsonInclude]
    [JsonPropertyName("m_TermId")]
    private string m_TermId = string.Empty;

    public LocalizedTermId()
    {
    }

    public LocalizedTermId(string termId)
    {
        m_TermId = termId;
    }

    public string GetTerm() => m_TermId;

    /// <summary>
    /// The term's text in the current language of <paramref name="localizer"/> (the running engine's when null);
    /// empty when there is no term, no localizer or no translation, so that callers can fall back to a fixed text.
    /// </summary>
    public string GetTranslation(Localizer? localizer = null)
    {
        localizer ??= EngineHost.Current?.Localizer;
        return m_TermId.Length > 0 && localizer is not null && localizer.TryGetText(m_TermId, out string text) ? text : string.Empty;
    }
}

/// <summary>One local notification: its texts, delay and icons.</summary>
public sealed class NotificationSetting
{
    public LocalizedTermId Title { get; set; } = new();

    public LocalizedTermId Text { get; set; } = new();

    /// <summary>Delay from the start of the game (reminders only).</summary>
    public TimeSpan TimeSpan { get; set; }

    public string SmallIconId { get; set; } = string.Empty;

    public string LargeIconId { get; set; } = string.Empty;
}

/// <summary>The device channels and notifications the game schedules locally.</summary>
public sealed class NotificationsSettings : SettingsAsset
{
    public string GameChannelId { get; set; } = string.Empty;

    public string GameChannelName { get; set; } = string.Empty;

    public string GameChannelDescription { get; set; } = string.Empty;

    /// <summary>Reminders, each scheduled afresh at every start.</summary>
    public NotificationSetting[] GameNotifications { get; set; } = [];

    public string FreePointsChannelId { get; set; } = string.Empty;

    public string FreePointsChannelName { get; set; } = string.Empty;

    public string FreePointsChannelDescription { get; set; } = string.Empty;

    /// <summary>The notice sent when free tool points are refilled.</summary>
    public NotificationSetting FreePointsNotification { get; set; } = new();
}
