using Helvane.Settings;

namespace Varnel.Tools;

/// <summary>Takes a tool selection: the canvas, the play screen's tool button and the material menu.</summary>
public interface IMaterialSetup
{
    void SetMaterial(IToolSettings materialSettings);
}
