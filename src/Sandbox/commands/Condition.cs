using Varnel.Framework.Core;

namespace Varnel.Commands;

/// <summary>How a comparing condition relates the actual value to its number.</summary>
public enum ConditionCompare
{
    GREAT = 0,
    LESS = 1,
    EQUALS = 2,
    GREAT_EQUALS = 3,
    LESS_EQUALS = 4,
}

/// <summary>A guard on a command: fetches what it reads once, is prepared before each processing, and is then read.</summary>
/// <remarks>Main thread only.</remarks>
public abstract class Condition
{
    /// <summary>Fetches the services the condition reads.</summary>
    public virtual void SetContexts(ILocator<object> locator)
    {
    }

    public abstract bool IsTrue();

    /// <summary>Called each time the command's category is processed, before the condition is read.</summary>
    public virtual void Prepare()
    {
    }

    /// <summary>Whether <paramref name="actual"/> relates to <paramref name="number"/> as <paramref name="compare"/> says; false for an unknown comparison.</summary>
    public static bool Compare(double actual, ConditionCompare compare, double number) => compare switch
    {
        ConditionCompare.GREAT => actual > number,
        ConditionCompare.LESS => actual < number,
        ConditionCompare.EQUALS => actual == number,
        ConditionCompare.GREAT_EQUALS => actual >= number,
        ConditionCompare.LESS_EQUALS => actual <= number,
        _ => false,
    };
}

/// <summary>A condition made of other conditions; contexts and preparation reach every operand.</summary>
public abstract class ConditionOperation(params Condition[] operands) : Condition
{
    private readonly Condition[] m_Operands = operands ?? throw new ArgumentNullException(nameof(operands));

    protected IReadOnlyList<Condition> Operands => m_Operands;

    /// <remarks>Operands get their contexts from the last to the first.</remarks>
    public override void SetContexts(ILocator<object> locator)
    {
        for (int i = m_Operands.Length - 1; i >= 0; i--)
        {
            m_Operands[i].SetContexts(locator);
        }
    }

    public override void Prepare()
    {
        foreach (Condition operand in m_Operands)
        {
            operand.Prepare();
        }
    }
}

/// <summary>True when every operand is; the operands are read in order and reading stops at the first false one.</summary>
public sealed class ANDCondition(params Condition[] operands) : ConditionOperation(operands)
{
    public override bool IsTrue()
    {
        foreach (Condition operand in Operands)
        {
            if (!operand.IsTrue())
            {
                return false;
            }
        }

        return true;
    }
}
