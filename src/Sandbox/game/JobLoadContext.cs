using Varnel.Engine.Scenes;

namespace Varnel.Game;

/// <summary>What one scene change carries from job to job: the scene being worked on and the root found in it.</summary>
/// <remarks>Main thread only; lives for one scene change.</remarks>
public sealed class JobLoadContext
{
    private readonly List<SceneObject> m_Roots = [];

    /// <summary>The scene root found in the scene being entered.</summary>
    public Scene? MainScene { get; set; }

    /// <summary>The engine's handle of the scene being worked on.</summary>
    public EngineScene? Scene { get; set; }

    /// <summary>The first root object of <see cref="Scene"/>, in the engine's order, carrying its own <typeparamref name="T"/>.</summary>
    public T? FindRootObject<T>() where T : class
    {
        if (Scene == null)
        {
            return null;
        }

        Scene.GetRootObjects(m_Roots);
        foreach (SceneObject root in m_Roots)
        {
            if (root.GetComponent<T>() is { } component)
            {
                m_Roots.Clear();
                return component;
            }
        }

        m_Roots.Clear();
        return null;
    }
}
