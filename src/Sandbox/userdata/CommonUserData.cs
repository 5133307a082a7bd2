namespace Helvane.User.DataModules;

/// <summary>The player's switches and counters: rate-us prompt, run count, mute switches and device options.</summary>
public sealed class CommonUserData : DataModule
{
    /// <summary>Non-zero once the rate-us prompt was answered.</summary>
    public int RateUsDialogRated { get; set; }

    /// <summary>How many times the rate-us prompt was shown.</summary>
    public int RateUsDialogShowCount { get; set; }

    /// <summary>Number of runs, raised when the main menu is created.</summary>
    public int SessionCounter { get; set; }

    /// <summary>Music muted.</summary>
    public bool AudioMuteAll { get; set; }

    /// <summary>Sounds muted.</summary>
    public bool SoundsMuteAll { get; set; }

    /// <summary>Keep the screen awake while the game runs.</summary>
    public bool NeverSleep { get; set; } = true;

    /// <summary>The device's tilt drives gravity.</summary>
    public bool GyroEnabled { get; set; } = true;

    /// <summary>The counters only ever grow from 0, so a negative stored count reads as 0.</summary>
    public override void Validate(StoredValueCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        RateUsDialogRated = check.Clamp("CommonUserData.RateUsDialogRated", RateUsDialogRated, 0, int.MaxValue);
        RateUsDialogShowCount = check.Clamp("CommonUserData.RateUsDialogShowCount", RateUsDialogShowCount, 0, int.MaxValue);
        SessionCounter = check.Clamp("CommonUserData.SessionCounter", SessionCounter, 0, int.MaxValue);
    }
}
