using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Screens;
using Varnel.Services;

namespace Varnel.Play;

/// <summary>Shows the time left until the next free top-up of the tool points, counting down every frame.</summary>
/// <remarks>Main thread only. The target is read when the widget shows; once it has passed, the text stays at "0s".</remarks>
public sealed class FreeRefillTimer : GuiWidget, IFrameUpdate
{
    private ToolPointsService? m_PointsService;
    private DateTime m_RefillTime;

    public TextDisplay? TimerText { get; set; }

    public void OnFrameUpdate()
    {
        if (!IsInitialized || m_PointsService == null || TimerText == null)
        {
            return;
        }

        TimeSpan left = m_RefillTime - m_PointsService.Now;
        // A passed target would show negative seconds; the countdown stops at zero until the next show reads the new one.
        TimerText.Text = DateTimeHelper.FormatTimeIntervalCountdown(left < TimeSpan.Zero ? TimeSpan.Zero : left);
    }

    protected override void OnInitialize() =>
        m_PointsService = SceneContext!.SandboxGameContext.ComponentLocator.Get<ToolPointsService>();

    protected override void OnShow()
    {
        if (m_PointsService != null)
        {
            m_RefillTime = m_PointsService.GetFreeTime();
        }

        OnFrameUpdate();
    }
}
