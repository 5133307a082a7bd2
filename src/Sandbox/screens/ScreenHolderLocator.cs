using Varnel.Framework.Core;
using Varnel.Game;

namespace Varnel.Screens;

/// <summary>
/// Finds the screen holder of the current scene and keeps the height of the banner advertisement, so that a banner
/// shown in one scene keeps the screens of the next scene raised as well.
/// </summary>
/// <remarks>A game component; main thread only.</remarks>
public sealed class ScreenHolderLocator : IInitializable<ISandboxGameContext>
{
    private ISandboxGameContext? m_Context;
    private float m_BannerSize;

    public void Initialize(ISandboxGameContext context) => m_Context = context;

    public void DeInitialize()
    {
    }

    /// <summary>The front end of the scene initialised most recently, or null when there is none.</summary>
    public ScreenHolder? GetScreenHolder() => m_Context?.SceneContext?.FrontEnd;

    /// <summary>Stores the banner height and raises the current scene's screens by it.</summary>
    public void SetBanner(float shiftYBottom)
    {
        m_BannerSize = shiftYBottom;
        GetScreenHolder()?.SetBanner(shiftYBottom);
    }

    public float GetBanner() => m_BannerSize;
}
