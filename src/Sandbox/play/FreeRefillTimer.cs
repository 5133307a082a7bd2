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
    private long m_ShownSeconds = -1;

    public TextDisplay? TimerText { get; set; }

    public void OnFrameUpdate()
    {
        if (!IsInitialized || m_PointsService == null || TimerText == null)
        {
            return;
        }

        TimeSpan left = m_RefillTime - m_PointsService.Now;
        // A passed target would show negative seconds; the countdown stops at zero until the next show reads the new one.
        left = left < TimeSpan.Zero ? TimeSpan.Zero : left;
        long seconds = (long)left.TotalSeconds;
        if (seconds != m_ShownSeconds)
        {
            // The text changes once a second; writing it only then keeps the frame free of new strings.
            m_ShownSeconds = seconds;
            TimerText.Text = DateTimeHelper.FormatTimeIntervalCountdown(left);
        }
    }

    protected override void OnInitialize() =>
        m_PointsService = SceneContext!.SandboxGameContext.ComponentLocator.Get<ToolPointsService>();

    protected override void OnShow()
    {
        if (m_PointsService != null)
        {
            m_RefillTime = m_PointsService.GetFreeTime();
        }

        m_ShownSeconds = -1;

        OnFrameUpdate();
    }
}
