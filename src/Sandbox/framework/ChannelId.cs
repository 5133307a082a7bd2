namespace Varnel.Framework.Core;

/// <summary>The message channels the game uses, made once.</summary>
public static class ChannelId
{
    /// <summary>Switches the debug keys on; listened to by the keys service.</summary>
    public static readonly MessageChannel KEY_SERVICE_ENABLE = new("KEY_SERVICE_ENABLE");

    /// <summary>Published after an interstitial advertisement has closed.</summary>
    public static readonly MessageChannel AD_INTERSTITIAL_CLOSED = new("AD_INTERSTITIAL_CLOSED");

    /// <summary>An advert was handed to the SDK for showing: (kind, placement). A hook for analytics.</summary>
    public static readonly MessageChannel<Engagement.AdType, string> AD_IMPRESSION = new("AD_IMPRESSION");

    /// <summary>Published when the player picks a material in the material menu.</summary>
    public static readonly MessageChannel MATERIAL_CHANGED = new("MATERIAL_CHANGED");

    /// <summary>Published by the developer menu to try the material-change reaction.</summary>
    public static readonly MessageChannel MATERIAL_CHANGED_TEST = new("MATERIAL_CHANGED_TEST");

    /// <summary>A tool's point count changed: (tool id, new count).</summary>
    public static readonly MessageChannel<int, int> TOOL_POINTS_CHANGED = new("TOOL_POINTS_CHANGED");
}
