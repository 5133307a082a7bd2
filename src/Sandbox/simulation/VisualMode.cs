namespace Varnel.Simulation;

/// <summary>How the canvas is drawn.</summary>
public enum VisualMode
{
    /// <summary>Every cell in its material's colour.</summary>
    Normal = 0,

    /// <summary>Every cell's temperature through the thermal palette.</summary>
    Thermal = 1,
}
