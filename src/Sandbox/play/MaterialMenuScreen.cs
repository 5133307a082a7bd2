using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engagement;
using Varnel.Engine.Assets;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;
using Varnel.Gui;
using Varnel.Screens;
using Varnel.Services;
using Varnel.Tools;

namespace Varnel.Play;

/// <summary>
/// The material menu: one button per tool (the eraser, the bombs, then the materials, each group with its
/// coming-soon entries last) and a clear-all button. Picking a tool selects it on the canvas and on the play screen's
/// tool button and closes the menu. Typing filters the buttons by name in the current language, best match first;
/// Enter picks the first match and the back key clears the filter before it closes the menu.
/// </summary>
/// <remarks>Main thread only. The buttons are built once, when the screen is initialised.</remarks>
public sealed class MaterialMenuScreen : ScreenView<MaterialMenuScreen, SandboxCanvas, IMaterialSetup>, IMaterialSetup
{
    /// <summary>Columns of the button grid in a landscape (or square) menu.</summary>
    public const int Columns = 7;

    /// <summary>Columns of the button grid in a portrait menu, so that its narrow cells grow tall enough for names.</summary>
    public const int PortraitColumns = 5;

    private readonly List<MaterialButton> m_Buttons = [];
    private int m_GridColumns = Columns;
    private int m_GridRows = 6;
    private readonly List<MaterialButton> m_Matches = [];
    private readonly List<string> m_Names = [];
    private SandboxCanvas? m_SandboxCanvas;
    private IMaterialSetup? m_MaterialSetupInfo;
    // Required collaborators: found once in OnInitialize, which fails naming any that is missing.
    private User m_User = null!;
    private AdsService m_AdsService = null!;

    /// <summary>The object template of a menu button.</summary>
    public ObjectTemplate? MaterialButtonTemplate { get; set; }

    /// <summary>The container the buttons are created in.</summary>
    public SceneObject? Content { get; set; }

    public ClearAllButton? ClearAllButton { get; set; }

    public MaterialButton? EraserButton { get; set; }

    /// <summary>The field whose text filters the buttons.</summary>
    public SearchField? Search { get; set; }

    /// <summary>Shown when no tool matches the typed text.</summary>
    public SceneObject? NoMatch { get; set; }

    /// <summary>Loads the icons; the running engine's asset store when null.</summary>
    public IAssetLoader? Assets { get; set; }

    /// <summary>Every button in menu order, the eraser first.</summary>
    public IReadOnlyList<MaterialButton> Buttons => m_Buttons;

    /// <summary>The buttons the filter shows, best match first (every button, in menu order, with no filter).</summary>
    public IReadOnlyList<MaterialButton> Matches => m_Matches;

    /// <summary>Shows only the tools whose name in the current language matches <paramref name="query"/>, best first.</summary>
    public void ApplyFilter(string query)
    {
        m_Names.Clear();
        foreach (MaterialButton button in m_Buttons)
        {
            m_Names.Add(button.Settings is { } tool ? PlayText.Term(tool.ToolName) : string.Empty);
        }

        List<int> order = ToolSearch.Filter(query, m_Names);
        m_Matches.Clear();
        foreach (MaterialButton button in m_Buttons)
        {
            button.SceneObject.SetActive(false);
        }

        int cell = 0;
        foreach (int index in order)
        {
            MaterialButton button = m_Buttons[index];
            m_Matches.Add(button);
            button.SceneObject.SetActive(true);
            if (button.SceneObject.Parent == Content)
            {
                PlaceInGrid(button.SceneObject, cell++);
            }
        }

        NoMatch?.SetActive(m_Matches.Count == 0);
        MaterialButton? first = query.Trim().Length > 0 ? FirstPickable() : null;
        foreach (MaterialButton button in m_Buttons)
        {
            button.FirstMatch?.SetActive(ReferenceEquals(button, first));
        }
    }

    /// <summary>Picks the best match that can be picked (coming-soon tools cannot); false when there is none.</summary>
    public bool PickFirstMatch() => FirstPickable() is { } first && UiKit.PressFromKey(first.Button);

    private MaterialButton? FirstPickable()
    {
        foreach (MaterialButton button in m_Matches)
        {
            if (button.Settings is { IsComingSoon: false })
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>The back key first empties a filter; only a second press closes the menu.</summary>
    public override bool HandleBack()
    {
        if (Search is { Text.Length: > 0 })
        {
            Search.Clear();
            return true;
        }

        return false;
    }

    public override void Setup(SandboxCanvas sandbox, IMaterialSetup materialSetupInfo)
    {
        m_SandboxCanvas = sandbox;
        m_MaterialSetupInfo = materialSetupInfo;
    }

    public void SetMaterial(IToolSettings materialSettings)
    {
        m_SandboxCanvas?.SetMaterial(materialSettings);
        m_MaterialSetupInfo?.SetMaterial(materialSettings);
        UpdateVisuals(materialSettings);
        CloseClick();
        Messages.Publish(ChannelId.MATERIAL_CHANGED);
        m_AdsService.ShowInterstitial(AdsService.DefaultInterstitial);
    }

    /// <summary>Empties the canvas and closes the menu; the tool stays.</summary>
    public void NewCanvas()
    {
        m_SandboxCanvas?.NewCanvas();
        CloseClick();
    }

    protected override void OnInitialize()
    {
        m_User = SceneContext!.SandboxGameContext.ComponentLocator.Require<User>(this);
        m_AdsService = SceneContext.SandboxGameContext.ComponentLocator.Require<AdsService>(this);
        InitTools();
        if (Search != null)
        {
            Search.TextChanged += ApplyFilter;
            Search.Submitted += () => PickFirstMatch();
        }
    }

    protected override void OnShow()
    {
        // Every visit starts unfiltered, in the grid that fits the menu's shape now; names are matched in the
        // language shown now.
        MeasureGrid();
        Search?.Clear();
        ApplyFilter(string.Empty);
        UpdateVisuals(m_SandboxCanvas?.GetCurrentMaterial());
        foreach (MaterialButton button in m_Buttons)
        {
            button.BindPoints(Points(button.ToolId));
            button.OnShow();
        }
    }

    protected override void OnClose()
    {
        foreach (MaterialButton button in m_Buttons)
        {
            button.OnHide();
        }
    }

    private void InitTools()
    {
        m_Buttons.Clear();
        if (EraserButton != null && SettingsManager.Materials?.ZeroMaterial.GetSettings() is { } eraser)
        {
            EraserButton.Initialize(eraser, this, Points(eraser.ToolID), Assets);
            m_Buttons.Add(EraserButton);
        }

        List<BombSettings> bombs = ToolCatalog.Bombs(SettingsManager.Bombs);
        List<MaterialSettings> materials = ToolCatalog.Materials(SettingsManager.Materials);
        AddButtons(bombs.Where(static b => b.Enabled && !b.ComingSoon));
        AddButtons(bombs.Where(static b => b.Enabled && b.ComingSoon));
        AddButtons(materials.Where(static m => m.VisibleForPlayer && !m.ComingSoon));
        AddButtons(materials.Where(static m => m.VisibleForPlayer && m.ComingSoon));
        ClearAllButton?.Initialize(this);
        MeasureGrid();
        ApplyFilter(string.Empty);
    }

    private void AddButtons(IEnumerable<IToolSettings> tools)
    {
        if (MaterialButtonTemplate == null || Content == null)
        {
            return;
        }

        foreach (IToolSettings tool in tools)
        {
            SceneObject created = MaterialButtonTemplate.Instantiate(Content);
            created.SetActive(true);
            MaterialButton? button = created.GetComponent<MaterialButton>();
            if (button == null)
            {
                SceneObject.Destroy(created);
                continue;
            }

            button.Initialize(tool, this, Points(tool.ToolID), Assets);
            m_Buttons.Add(button);
        }
    }

    /// <summary>
    /// Sizes the grid for the menu's shape: seven columns in a landscape menu, five in a portrait one, with as many
    /// rows as every button of the grid needs (a filtered grid keeps the cell size).
    /// </summary>
    private void MeasureGrid()
    {
        if (Content == null)
        {
            return;
        }

        Vec2 size = Content.Transform.Rect.Size;
        m_GridColumns = size.Y > size.X ? PortraitColumns : Columns;
        int count = 0;
        foreach (MaterialButton button in m_Buttons)
        {
            count += button.SceneObject.Parent == Content ? 1 : 0;
        }

        m_GridRows = Math.Max(1, (count + m_GridColumns - 1) / m_GridColumns);
    }

    private void PlaceInGrid(SceneObject button, int index) => UiKit.GridCell(button, index, m_GridColumns, m_GridRows, gap: 6f);

    private ToolPoints? Points(int toolId) => m_User.Data.ToolsData.GetPoints(toolId);

    private void UpdateVisuals(IToolSettings? material)
    {
        foreach (MaterialButton button in m_Buttons)
        {
            button.UpdateVisual(material);
        }
    }
}
