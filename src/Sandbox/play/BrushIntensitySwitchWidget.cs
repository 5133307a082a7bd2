namespace Varnel.Play;

/// <summary>Chooses the brush intensity, shown from 1 and stored from 0 as an index into the intensity table.</summary>
public sealed class BrushIntensitySwitchWidget : BrushOptionSwitchWidget
{
    protected override void ReadValue()
    {
        MinValue = 1;
        MaxValue = Math.Max(1, General.IntensityTable.Length);
        CurrentValue = Math.Clamp(Options.Intensity + 1, MinValue, MaxValue);
    }

    protected override void WriteValue(Helvane.User.DataModules.Options options) => options.Intensity = CurrentValue - 1;
}
