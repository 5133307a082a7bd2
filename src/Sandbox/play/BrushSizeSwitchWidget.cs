/*
 * Reads the stored brush size into the inherited stepper and writes it back without an offset.
 */
using Varnel.Engine.Mathematics;

namespace Varnel.Play;

/// <summary>Chooses the brush size within the authored range.</summary>
public sealed class BrushSizeSwitchWidget : BrushOptionSwitchWidget
{
    protected override void ReadValue()
    {
        Int2 range = General.BrushSizeRange;
        // Math.Clamp throws when min exceeds max, so a range of (9, 3) is sorted to 3 and 9.
        MinValue = Math.Min(range.X, range.Y);
        MaxValue = Math.Max(range.X, range.Y);
        CurrentValue = Math.Clamp(Options.BrushSize, MinValue, MaxValue);
    }

    protected override void WriteValue(Helvane.User.DataModules.Options options) => options.BrushSize = CurrentValue;
}
