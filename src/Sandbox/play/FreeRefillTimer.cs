using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Screens;
using Varnel.Services;

namespace Varnel.Play;

/// <summary>Shows the time left until the next free top-up of the tool points, counting down every frame.</summary>
/// <remarks>Main thread only. The target is read every frame, so the countdown runs on to each next top-up.</remarks>
public sealed class FreeRefillTimer : GuiWidget, IFrameUpdate
{
    // Required collaborator: found once in OnInitialize, which fails naming it when it is missing.
    private ToolPointsService m_PointsService = null!;
    private DateTime m_RefillTime;
    private long m_ShownSeconds = -1;

    public TextDisplay? TimerText { get; set; }

    public void OnFrameUpdate()
    {
        if (!IsInitialized || TimerText == null)
        {
            return;
        }

        // The target moves on with every top-up, so it is read again each frame: after a top-up the countdown
        // follows the next one instead of resting at zero until the widget is shown again.
        m_RefillTime = m_PointsService.GetFreeTime();
        TimeSpan left = m_RefillTime - m_PointsService.Now;
        left = left < TimeSpan.Zero ? TimeSpan.Zero : left;
        long seconds = (long)left.TotalSeconds;
        if (seconds != m_ShownSeconds)
        {
            // The text changes once a second; writing it only then keeps the frame free of new strings.
            m_ShownSeconds = seconds;
            PlayText.SetText(TimerText, DateTimeHelper.FormatTimeIntervalCountdown(left));
        }
    }

    protected override void OnInitialize() =>
        m_PointsService = SceneContext!.SandboxGameContext.ComponentLocator.Require<ToolPointsService>(this);

    protected override void OnShow()
    {
        m_RefillTime = m_PointsService.GetFreeTime();
        m_ShownSeconds = -1;

        OnFrameUpdate();
    }
}
