using Helvane.User.DataModules;
using Varnel.Commands;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;

namespace Varnel.Engagement;

/// <summary>A condition that compares one value of the player's history or of this run with a number.</summary>
public abstract class UserValueCondition(ConditionCompare compare, double number) : Condition
{
    protected User? User { get; private set; }

    public override void SetContexts(ILocator<object> locator)
    {
        ArgumentNullException.ThrowIfNull(locator);
        User = locator.Get<User>();
    }

    /// <summary>False while the user is unknown: nothing is offered without the player's history.</summary>
    public override bool IsTrue() => User != null && Compare(Actual(User), compare, number);

    protected abstract double Actual(User user);
}

/// <summary>How many times a screen was shown in this run.</summary>
public sealed class ConditionSessionShowCount(Type screen, ConditionCompare compare, double number) : UserValueCondition(compare, number)
{
    protected override double Actual(User user) => user.SessionData.GetScreenShowedCount(screen);
}

/// <summary>How many times the player pressed the rate button.</summary>
public sealed class ConditionRateUsRated(ConditionCompare compare, double number) : UserValueCondition(compare, number)
{
    protected override double Actual(User user) => user.Data.CommonData.RateUsDialogRated;
}

/// <summary>How many times the rate-us prompt was put off.</summary>
public sealed class ConditionRateUsShowed(ConditionCompare compare, double number) : UserValueCondition(compare, number)
{
    protected override double Actual(User user) => user.Data.CommonData.RateUsDialogShowCount;
}

/// <summary>How many times the main scene was started.</summary>
public sealed class ConditionSessionNumber(ConditionCompare compare, double number) : UserValueCondition(compare, number)
{
    protected override double Actual(User user) => user.Data.CommonData.SessionCounter;
}

/// <summary>Real seconds since the application started, untouched by time scale and pauses; EQUALS compares the rounded value.</summary>
public sealed class ConditionSessionTime(ConditionCompare compare, double timeSeconds, Func<double>? clock = null) : Condition
{
    private readonly Func<double> m_Clock = clock ?? (static () => EngineHost.Current?.Time.RealtimeSinceStartup ?? 0.0);

    public override bool IsTrue()
    {
        double seconds = m_Clock();
        return Compare(compare == ConditionCompare.EQUALS ? Math.Round(seconds, MidpointRounding.AwayFromZero) : seconds, compare, timeSeconds);
    }
}
