using Varnel.Engagement;
using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Commands;

/// <summary>
/// The game's command pipeline: builds the processor with the game's commands at start and processes the
/// <see cref="CommandCategories.MaterialChange"/> category each time the player picks a material.
/// </summary>
/// <remarks>A game component; main thread only.</remarks>
public sealed class CommandService : IInitializable<ISandboxGameContext>, IStarteable
{
    /// <summary>The start of the message when a game component is missing at start.</summary>
    public const string MissingDependencyMessage = "Dependency is null index: ";

    private readonly Action m_MaterialChanged;
    private readonly Action m_MaterialChangedTest;
    private CommandProcessor? m_CommandProcessor;
    private DependencyLocator<object>? m_Dependencies;
    private ILocator<object>? m_GameComponents;
    private ISandboxGameContext? m_SandboxGameContext;

    public CommandService()
    {
        m_MaterialChanged = MaterialChanged;
        m_MaterialChangedTest = MaterialChangedTest;
    }

    public bool IsCommandProcessorStarted { get; private set; }

    /// <summary>The processor; null before start.</summary>
    public CommandProcessor? CommandProcessor => m_CommandProcessor;

    /// <summary>The game's commands: the rate-us prompt, considered when the player picks a material.</summary>
    public static Command[] GetBasicScreensCommands() => [ShowRateUsCommand.Create()];

    public static HashString Category(CommandCategories category) => new(category.ToString());

    public void Initialize(ISandboxGameContext context)
    {
        m_SandboxGameContext = context;
        m_GameComponents = context.ComponentLocator;
    }

    public void DeInitialize()
    {
        Messages.Unsubscribe(ChannelId.MATERIAL_CHANGED, m_MaterialChanged);
        Messages.Unsubscribe(ChannelId.MATERIAL_CHANGED_TEST, m_MaterialChangedTest);
        IsCommandProcessorStarted = false;
    }

    /// <exception cref="InvalidOperationException">A game component is missing: "Dependency is null index: " and its index.</exception>
    public void OnStart()
    {
        m_Dependencies = BuildDependencies(m_GameComponents?.GetAll<object>() ?? []);
        m_CommandProcessor?.Clear();
        m_CommandProcessor = new CommandProcessor();
        m_CommandProcessor.RegisterDependencyLocator(m_Dependencies);
        m_CommandProcessor.RegisterCommands(GetBasicScreensCommands(), initialize: false);
        m_CommandProcessor.Initialize();
        Messages.Subscribe(ChannelId.MATERIAL_CHANGED, m_MaterialChanged);
        Messages.Subscribe(ChannelId.MATERIAL_CHANGED_TEST, m_MaterialChangedTest);
        IsCommandProcessorStarted = true;
    }

    public void ProcessCommands(CommandCategories category) => m_CommandProcessor?.Process(Category(category));

    /// <summary>The player picked a material.</summary>
    public void MaterialChanged() => ProcessCommands(CommandCategories.MaterialChange);

    /// <summary>The developer action: runs the first command now, whatever its condition, unless another one runs.</summary>
    public void MaterialChangedTest()
    {
        if (m_CommandProcessor?.GetAllCommands() is [Command first, ..])
        {
            m_CommandProcessor.ProcessNow(first, Category(CommandCategories.MaterialChange), forced: true);
        }
    }

    /// <summary>A locator of the game components, each also under its own class.</summary>
    public static DependencyLocator<object> BuildDependencies(IReadOnlyList<object?> components)
    {
        ArgumentNullException.ThrowIfNull(components);
        var locator = new DependencyLocator<object>(registerDependenciesSelf: true);
        for (int i = 0; i < components.Count; i++)
        {
            locator.Register(components[i] ?? throw new InvalidOperationException(MissingDependencyMessage + i));
        }

        return locator;
    }

    /// <summary>The game context the service was initialised with.</summary>
    public ISandboxGameContext? Context => m_SandboxGameContext;
}
