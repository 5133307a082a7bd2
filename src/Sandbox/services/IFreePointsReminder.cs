namespace Varnel.Services;

/// <summary>Plans the local notification that tells the player the next free tool points are ready.</summary>
/// <remarks>Implemented by the notification service; the tool-point service calls it on the main thread.</remarks>
public interface IFreePointsReminder
{
    void PlanFreePointsNotification(DateTime next);
}
