namespace Varnel.Framework.Core;

/// <summary>Receives a progress value from 0 to 1: the loading screen's bar, or the job processor from its jobs.</summary>
public interface IProgressInfo
{
    void OnProgressChange(float progress);
}
