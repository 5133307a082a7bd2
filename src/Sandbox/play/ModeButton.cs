using Varnel.Engine.Graphics;
using Varnel.Engine.UI;
using Varnel.Screens;
using Varnel.Simulation;

namespace Varnel.Play;

/// <summary>Switches the canvas between natural colours and the thermal view, and shows which one is on.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class ModeButton : GuiWidget
{
    /// <summary>The hue turn of the button in the thermal view.</summary>
    public const float ThermalHue = -0.93f;

    // Required collaborators: found once in OnInitialize, which fails naming any that is missing.
    private ISimulationEngine m_SimulationEngine = null!;

    public Button? Button { get; set; }

    /// <summary>The image tinted by the mode (the button's face).</summary>
    public Image? DynamicMaterial { get; set; }

    public Image? Icon { get; set; }

    public Texture2D? NormalModeIcon { get; set; }

    public Texture2D? ThermalModeIcon { get; set; }

    public TextDisplay? ModeName { get; set; }

    public string NormalId { get; set; } = "Play_ModeNormal";

    public string ThermalId { get; set; } = "Play_ModeThermal";

    public void Refresh() => SetVisual();

    public void SetMode()
    {
        m_SimulationEngine.Mode = m_SimulationEngine.Mode == VisualMode.Normal ? VisualMode.Thermal : VisualMode.Normal;
        SetVisual();
    }

    public void SetVisual()
    {
        bool thermal = m_SimulationEngine.Mode == VisualMode.Thermal;
        if (Icon != null)
        {
            Icon.Texture = thermal ? ThermalModeIcon : NormalModeIcon;
        }

        PlayText.SetTerm(ModeName, thermal ? ThermalId : NormalId);
        if (DynamicMaterial != null)
        {
            DynamicMaterial.HueShift = thermal ? ThermalHue : 0f;
        }
    }

    protected override void OnInitialize()
    {
        m_SimulationEngine = SceneContext!.ComponentLocator.Require<ISimulationEngine>(this);
        Button?.OnClick.AddListener(SetMode);
    }

    protected override void OnShow() => SetVisual();
}
