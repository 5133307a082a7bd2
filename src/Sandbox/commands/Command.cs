using Varnel.Framework.Core;

namespace Varnel.Commands;

/// <summary>
/// A prioritised unit of work filed under one or more categories and guarded by a condition. The processor starts it
/// with <see cref="Execute"/>; the work ends when <see cref="Finish"/> is called, at once or many frames later.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class Command
{
    private readonly string m_TypeName;
    private Action<HashString>? m_OnFinishAction;
    private HashString m_StartedFromCategory;

    protected Command(int priority, HashString[] categories, bool repeatable, bool blocking, bool important)
    {
        ArgumentNullException.ThrowIfNull(categories);
        Priority = priority;
        Categories = categories;
        Repeatable = repeatable;
        Blocking = blocking;
        Important = important;
        m_TypeName = GetType().Name;
    }

    /// <summary>Higher runs first within a category.</summary>
    public int Priority { get; }

    public IReadOnlyList<HashString> Categories { get; }

    /// <summary>Stays registered after it has run.</summary>
    public bool Repeatable { get; }

    /// <summary>When it ends, the rest of the queue is dropped.</summary>
    public bool Blocking { get; }

    public bool Important { get; }

    /// <summary>Must hold for the command to be queued and to run; none means always.</summary>
    public Condition? Condition { get; init; }

    /// <summary>When it holds at processing, the command is ended and dropped instead of run.</summary>
    public Condition? DisposeCondition { get; init; }

    /// <summary>The category the command was last started from.</summary>
    public HashString StartedFromCategory => m_StartedFromCategory;

    /// <summary>Whether the command was started and has not finished yet.</summary>
    public bool IsRunning => m_OnFinishAction != null;

    /// <summary>Gives the command and its conditions the services they read.</summary>
    public void SetContexts(ILocator<object> locator)
    {
        OnSetContexts(locator);
        Condition?.SetContexts(locator);
        DisposeCondition?.SetContexts(locator);
    }

    public void PrepareCondition()
    {
        Condition?.Prepare();
        DisposeCondition?.Prepare();
    }

    public bool CanExecute() => Condition == null || Condition.IsTrue();

    public bool ShouldBeDisposed() => DisposeCondition != null && DisposeCondition.IsTrue();

    /// <summary>Starts the work; <paramref name="onFinish"/> is called once, by <see cref="Finish"/>.</summary>
    public void Execute(HashString category, Action<HashString> onFinish)
    {
        m_StartedFromCategory = category;
        m_OnFinishAction = onFinish;
        OnExecute();
    }

    /// <summary>Ends the work; a second call does nothing.</summary>
    public void Finish()
    {
        Action<HashString>? finish = m_OnFinishAction;
        m_OnFinishAction = null;
        finish?.Invoke(m_StartedFromCategory);
    }

    /// <summary>The class name, priority, categories and the two switches, e.g. "ShowRateUsCommand_P50_CMaterialChange_RTrue_BFalse".</summary>
    public override string ToString() =>
        $"{m_TypeName}_P{Priority}_C{string.Join(",", Categories)}_R{(Repeatable ? "True" : "False")}_B{(Blocking ? "True" : "False")}";

    /// <summary>The work; it must end with <see cref="Finish"/>, at once or later.</summary>
    protected abstract void OnExecute();

    /// <summary>Fetches the services the command uses.</summary>
    protected virtual void OnSetContexts(ILocator<object> locator)
    {
    }
}
