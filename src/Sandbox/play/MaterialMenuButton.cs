using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Assets;
using Varnel.Engine.Routines;
using Varnel.Engine.Runtime;
using Varnel.Engine.UI;
using Varnel.Framework.Core;
using Varnel.Interactions;
using Varnel.Screens;
using Varnel.Tools;

namespace Varnel.Play;

/// <summary>
/// The play screen's current-tool button: icon, name and remaining points (greyed out at zero, with the refill button
/// then); pressing it pauses the canvas and opens the material menu.
/// </summary>
/// <remarks>Main thread only. Listens to TOOL_POINTS_CHANGED while shown.</remarks>
public sealed class MaterialMenuButton : GuiWidget, IMaterialSetup
{
    private readonly List<Image> m_DynamicMaterials = [];
    private SandboxCanvas? m_SandboxCanvas;
    // Required collaborators: found once in OnInitialize, which fails naming any that is missing.
    private User m_User = null!;
    private BombEngine m_BombEngine = null!;
    private ScreenHolder m_ScreenHolder = null!;
    private int m_ToolId;
    private bool m_UnlimitedPoints;
    private IToolSettings? m_ToolSettings;
    private bool m_Subscribed;

    public Button? Button { get; set; }

    public TextDisplay? MaterialName { get; set; }

    public TextDisplay? PointsCountUnlimited { get; set; }

    public Image? MaterialSprite { get; set; }

    public Image? MaterialSpriteOverlay { get; set; }

    public TextDisplay? PointsCount { get; set; }

    public string UnlimitedTerm { get; set; } = "Play_Unlimited";

    public AdsRefillButton? AdsRefillButton { get; set; }

    public List<Image> DynamicMaterials => m_DynamicMaterials;

    public IToolSettings? ToolSettings => m_ToolSettings;

    /// <summary>The last tools put in hand, for the number keys.</summary>
    public RecentTools Recent { get; } = new();

    /// <summary>True when the button shows full colour.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>The running menu visit, while the menu is open.</summary>
    public Task? MenuVisit { get; private set; }

    public void SetCanvas(SandboxCanvas canvas) => m_SandboxCanvas = canvas;

    public void SetMaterial(IToolSettings materialSettings)
    {
        m_ToolSettings = materialSettings;
        Recent.Use(materialSettings);
        PlayText.SetTerm(MaterialName, materialSettings.ToolName);
        m_UnlimitedPoints = materialSettings.PointSettings.Unlimited;
        SetPoints(materialSettings);
        PlayText.LoadToolIcons(MaterialSprite, MaterialSpriteOverlay, materialSettings, EngineHost.CurrentAssets);
    }

    public void SetPoints(IToolSettings materialSettings)
    {
        AdsRefillButton?.SetVisible(false);
        m_ToolId = materialSettings.ToolID;
        PlayText.ShowPointsLabel(PointsCount, PointsCountUnlimited, m_UnlimitedPoints, UnlimitedTerm);
        if (m_UnlimitedPoints)
        {
            SetDynamicMaterials(true);
            return;
        }

        SetPoints(m_User.Data.ToolsData.GetPoints(m_ToolId)?.Count ?? 0);
    }

    public void SetPoints(int points)
    {
        AdsRefillButton?.SetVisible(points <= 0);
        SetDynamicMaterials(points > 0);
        PlayText.SetNumber(PointsCount, points);
    }

    public void UpdateToolPoints(int toolId, int points)
    {
        if (toolId == m_ToolId && !m_UnlimitedPoints)
        {
            SetPoints(points);
        }
    }

    public void Refresh()
    {
        if (m_ToolSettings != null)
        {
            SetPoints(m_ToolSettings);
        }
    }

    /// <summary>
    /// Opens the material menu with the canvas stopped and the game at full speed, and puts everything back as it was
    /// when the menu closes.
    /// </summary>
    public async Task GoToMaterialMenu()
    {
        if (m_SandboxCanvas == null)
        {
            return;
        }

        bool wasRunning = m_SandboxCanvas.GetSimulationState();
        m_SandboxCanvas.SetSimulation(false);
        m_BombEngine.Visible(false);
        using (EngineHost.Current?.GameSpeed.FullSpeed())
        {
            await m_ScreenHolder.ShowScreenClose_Task(MaterialMenuScreen.ID, m_SandboxCanvas, this);
            m_User.RequestSaveOfChange();
        }

        m_BombEngine.Visible(true);
        // Showing the bombs resumed their sounds; bombs that hang in a paused canvas stay quiet.
        m_BombEngine.Pause(!wasRunning);
        m_SandboxCanvas.SetSimulation(wasRunning);
    }

    protected override void OnInitialize()
    {
        m_User = SceneContext!.SandboxGameContext.ComponentLocator.Require<User>(this);
        m_BombEngine = SceneContext.ComponentLocator.Require<BombEngine>(this);
        m_ScreenHolder = SceneContext.ComponentLocator.Require<ScreenHolder>(this);
        Button?.OnClick.AddListener(OpenMenu);
    }

    protected override void OnShow()
    {
        if (!m_Subscribed)
        {
            Messages.Subscribe(ChannelId.TOOL_POINTS_CHANGED, UpdateToolPoints);
            m_Subscribed = true;
        }

        Refresh();
    }

    protected override void OnHide()
    {
        if (m_Subscribed)
        {
            Messages.Unsubscribe(ChannelId.TOOL_POINTS_CHANGED, UpdateToolPoints);
            m_Subscribed = false;
        }
    }

    private void OpenMenu()
    {
        if (MenuVisit is { IsCompleted: false })
        {
            return;
        }

        MenuVisit = GoToMaterialMenu();
        MenuVisit.Forget("Visiting the material menu");
    }

    private void SetDynamicMaterials(bool valid)
    {
        IsValid = valid;
        PlayText.SetSaturation(m_DynamicMaterials, valid);
    }
}
