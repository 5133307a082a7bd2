namespace Varnel.Animation;

/// <summary>
/// How a time controller reshapes its eased value: cut into equal segments with a hold at each segment's end, run
/// forwards then backwards, mapped onto an output range, shifted cyclically within it, and what the end gives.
/// </summary>
public sealed class TimeDimension
{
    /// <summary>What the value is at the very end of a loop.</summary>
    public enum TimeEndValue
    {
        Start = 0,
        End = 1,
        Custom = 2,
    }

    /// <summary>Number of equal segments the progress is cut into.</summary>
    public uint TSplit { get; set; } = 1;

    /// <summary>Share (0..1) of each segment spent holding its end value.</summary>
    public float TSplitPercentDelay { get; set; }

    /// <summary>Reshapes the raw progress before it is split.</summary>
    public AnimationCurve TSplitEaseCurve { get; set; } = AnimationCurve.Linear();

    /// <summary>Forwards in the first half of a loop and backwards in the second.</summary>
    public bool YoyoEmulation { get; set; }

    /// <summary>Output range: x at the start, y at the end.</summary>
    public Vec2 TRange { get; set; } = new(0f, 1f);

    /// <summary>Cyclic shift of the output within its range, as a share of the range.</summary>
    public float TShift { get; set; }

    public TimeEndValue TEndValue { get; set; } = TimeEndValue.End;

    /// <summary>The value given at the end with <see cref="TimeEndValue.Custom"/>.</summary>
    public float TEndValueCustom { get; set; }
}
