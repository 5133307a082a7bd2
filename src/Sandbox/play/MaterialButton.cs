using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Assets;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Framework.Core;
using Varnel.Tools;

namespace Varnel.Play;

/// <summary>One tool in the material menu: its icon, name and live point count, greyed out at zero; picking it selects the tool.</summary>
/// <remarks>Main thread only. Listens to TOOL_POINTS_CHANGED while the menu is shown.</remarks>
public sealed class MaterialButton : Component
{
    private readonly List<Image> m_DynamicMaterials = [];
    private IMaterialSetup? m_MaterialSetup;
    private IToolSettings? m_MaterialSettings;
    private int m_ToolId;
    private ToolPoints? m_Points;
    private bool m_UnlimitedPoints;
    private bool m_Subscribed;

    public Button? Button { get; set; }

    public Image? MaterialSprite { get; set; }

    public Image? MaterialSpriteOverlay { get; set; }

    /// <summary>Shown on the selected button.</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>Shown on the search's best match, the button Enter picks.</summary>
    public SceneObject? FirstMatch { get; set; }

    public TextDisplay? MaterialName { get; set; }

    public TextDisplay? PointsCount { get; set; }

    public TextDisplay? PointsCountUnlimited { get; set; }

    public string UnlimitedTerm { get; set; } = "Play_Unlimited";

    /// <summary>The images greyed out when the tool has no points.</summary>
    public List<Image> DynamicMaterials => m_DynamicMaterials;

    public IToolSettings? Settings => m_MaterialSettings;

    public int ToolId => m_ToolId;

    /// <summary>True when the button shows full colour.</summary>
    public bool IsValid { get; private set; } = true;

    public void Initialize(IToolSettings materialSettings, IMaterialSetup materialSetup, ToolPoints? pointsCount, IAssetLoader? assets = null)
    {
        m_MaterialSettings = materialSettings;
        m_MaterialSetup = materialSetup;
        if (!materialSettings.IsComingSoon)
        {
            Button?.OnClick.AddListener(SetMaterial);
        }

        PlayText.SetTerm(MaterialName, materialSettings.ToolName);
        m_Points = pointsCount;
        m_ToolId = materialSettings.ToolID;
        m_UnlimitedPoints = materialSettings.PointSettings.Unlimited;
        PlayText.ShowPointsLabel(PointsCount, PointsCountUnlimited, m_UnlimitedPoints, UnlimitedTerm);
        if (m_UnlimitedPoints)
        {
            SetDynamicMaterials(true);
        }
        else
        {
            SetPoints(pointsCount?.Count ?? 0);
        }

        PlayText.LoadToolIcons(MaterialSprite, MaterialSpriteOverlay, materialSettings, assets ?? EngineHost.CurrentAssets);
    }

    public void SetPoints(int points)
    {
        SetDynamicMaterials(points > 0);
        PlayText.SetNumber(PointsCount, points);
    }

    public void SetDynamicMaterials(bool valid)
    {
        IsValid = valid;
        PlayText.SetSaturation(m_DynamicMaterials, valid);
    }

    /// <summary>Takes the tool's point entry when the button was built before the entry existed (before the first top-up).</summary>
    public void BindPoints(ToolPoints? points) => m_Points ??= points;

    public void OnShow()
    {
        if (m_UnlimitedPoints)
        {
            SetDynamicMaterials(true);
            return;
        }

        SetPoints(m_Points?.Count ?? 0);
        if (!m_Subscribed)
        {
            Messages.Subscribe(ChannelId.TOOL_POINTS_CHANGED, UpdateToolPoints);
            m_Subscribed = true;
        }
    }

    public void OnHide()
    {
        if (m_Subscribed)
        {
            Messages.Unsubscribe(ChannelId.TOOL_POINTS_CHANGED, UpdateToolPoints);
            m_Subscribed = false;
        }
    }

    public void UpdateToolPoints(int toolId, int points)
    {
        if (toolId == m_ToolId && !m_UnlimitedPoints)
        {
            SetPoints(points);
        }
    }

    public void UpdateVisual(IToolSettings? material)
    {
        Selected?.SetActive(material != null && m_MaterialSettings != null && material.ToolID == m_MaterialSettings.ToolID);
    }

    public void SetMaterial()
    {
        if (m_MaterialSettings != null)
        {
            m_MaterialSetup?.SetMaterial(m_MaterialSettings);
        }
    }

    protected override void OnDestroy() => OnHide();
}
