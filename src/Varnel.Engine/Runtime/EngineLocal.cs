namespace Varnel.Engine.Runtime;

/// <summary>
/// A value that exists once per running engine: code on an engine's thread gets that engine's, made on first use and
/// dropped with the engine; a thread where no engine runs (a tool, a unit test) gets one of its own.
/// </summary>
/// <remarks>
/// For state the game reaches through static members (its settings tree, its message hub): the members stay, and two
/// engines in one process, as in a test run, no longer see each other's state.
/// </remarks>
public sealed class EngineLocal<T> where T : class
{
    private readonly Func<T> m_Create;
    private readonly ThreadLocal<T> m_WithoutEngine;

    /// <param name="create">Makes the value for an engine or a thread on first use.</param>
    public EngineLocal(Func<T> create)
    {
        m_Create = create ?? throw new ArgumentNullException(nameof(create));
        m_WithoutEngine = new ThreadLocal<T>(create);
    }

    /// <summary>The calling thread's engine's value, or the thread's own where no engine runs.</summary>
    public T Value => EngineHost.Current is { } host ? host.LocalValue(this, m_Create) : m_WithoutEngine.Value!;
}
