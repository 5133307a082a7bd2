using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Platform;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.UI;

/// <summary>The front-most graphic under a screen point and the canvas it belongs to.</summary>
public readonly record struct UiHit(Graphic? Graphic, Canvas? Canvas);

/// <summary>
/// Lays out, draws and hit-tests every visible canvas: canvases in ascending <see cref="Canvas.SortOrder"/> (then
/// scene order), and inside a canvas its objects depth first in sibling order, so later siblings draw on top and are
/// hit first. Also owns the <see cref="EventSystem"/> and the fonts.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class UiSystem : IDisposable
{
    private readonly IPlatformWindow m_Window;
    private readonly IRenderer m_Renderer;
    private readonly SceneManager m_Scenes;
    private readonly List<Canvas> m_Canvases = [];
    private readonly List<Canvas> m_Layers = [];
    private readonly List<Canvas> m_Found = [];
    private readonly List<Graphic> m_HitCandidates = [];
    private readonly Stack<Rect> m_Scissors = new();
    private readonly UiDrawContext m_Context;

    internal UiSystem(IPlatformWindow window, IRenderer renderer, SceneManager scenes, GpuTextures textures)
    {
        m_Window = window;
        m_Renderer = renderer;
        m_Scenes = scenes;
        Fonts = new FontLibrary(renderer);
        m_Context = new UiDrawContext(window, renderer, textures, Fonts);
        EventSystem = new EventSystem(this);
    }

    /// <summary>Pointer event routing for these canvases.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>The UI font.</summary>
    public FontLibrary Fonts { get; }

    /// <summary>The render target UI images with <see cref="Image.ShowsBlurredBackground"/> draw; set by the blur pass.</summary>
    public RenderTargetHandle BlurredBackground
    {
        get => m_Context.BlurredBackground;
        set => m_Context.BlurredBackground = value;
    }

    /// <summary>Pixel size of the bound blurred image.</summary>
    public Vec2 BlurredBackgroundSize
    {
        get => m_Context.BlurredBackgroundSize;
        set => m_Context.BlurredBackgroundSize = value;
    }

    /// <summary>The visible top-level canvases in drawing order, after laying them out for the current screen.</summary>
    public IReadOnlyList<Canvas> LayoutCanvases()
    {
        m_Canvases.Clear();
        m_Layers.Clear();
        CollectFrom(m_Scenes.KeptScene);
        CollectFrom(m_Scenes.StartupScene);
        foreach (EngineScene scene in m_Scenes.LoadedList)
        {
            CollectFrom(scene);
        }

        SortStable(m_Canvases);
        SortStable(m_Layers);
        foreach (Canvas canvas in m_Canvases)
        {
            canvas.LayoutForScreen(m_Window.ScreenWidth, m_Window.ScreenHeight);
        }

        foreach (Canvas layer in m_Layers)
        {
            layer.LayoutForScreen(m_Window.ScreenWidth, m_Window.ScreenHeight);
        }

        return m_Canvases;
    }

    /// <summary>The front-most raycast target under a screen point, or an empty hit.</summary>
    public UiHit Raycast(Vec2 screenPoint)
    {
        IReadOnlyList<Canvas> canvases = LayoutCanvases();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            Canvas canvas = canvases[c];
            m_HitCandidates.Clear();
            CollectTargets(canvas.SceneObject);
            for (int i = m_HitCandidates.Count - 1; i >= 0; i--)
            {
                if (m_HitCandidates[i].HitTest(screenPoint, canvas.Camera))
                {
                    return new UiHit(m_HitCandidates[i], canvas);
                }
            }
        }

        return default;
    }

    /// <summary>Draws every visible canvas; the frame loop calls it in its UI step.</summary>
    internal void Draw()
    {
        // Walks the list itself: a foreach over the returned interface would box an enumerator every frame.
        LayoutCanvases();
        foreach (Canvas canvas in m_Canvases)
        {
            m_Context.Alpha = 1f;
            DrawNode(canvas.SceneObject, 1f);
        }
    }

    /// <inheritdoc />
    public void Dispose() => m_Context.Release();

    /// <summary>Insertion sort by sort order: stable (scene order among equals) and free of allocations.</summary>
    private static void SortStable(List<Canvas> canvases)
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas item = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > item.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }

    private void CollectFrom(EngineScene scene)
    {
        foreach (SceneObject root in scene.Roots)
        {
            m_Found.Clear();
            root.GetComponentsInChildren(m_Found);
            foreach (Canvas canvas in m_Found)
            {
                if (canvas.IsVisible && !canvas.IsNested())
                {
                    (canvas.DrawAfter is { IsDestroyed: false } ? m_Layers : m_Canvases).Add(canvas);
                }
            }
        }
    }

    private void CollectTargets(SceneObject node)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        CanvasGroup? group = node.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true, BlocksRaycasts: false })
        {
            return;
        }

        foreach (Component component in node.ComponentList)
        {
            if (component is Graphic { RaycastTarget: true } graphic && graphic.IsActiveAndEnabled)
            {
                m_HitCandidates.Add(graphic);
            }
        }

        foreach (SceneObject child in node.ChildList)
        {
            CollectTargets(child);
        }
    }

    private void DrawNode(SceneObject node, float alpha)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        CanvasGroup? group = node.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        }

        m_Context.Alpha = alpha;
        if (node.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } layout)
        {
            layout.Apply();
        }

        if (node.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll)
        {
            scroll.Refresh();
        }

        foreach (Component component in node.ComponentList)
        {
            if (component is IUiDrawable drawable && component.IsActiveAndEnabled)
            {
                drawable.Draw(m_Context);
            }
        }

        bool masked = node.GetComponent<RectMask>() is { IsActiveAndEnabled: true };
        if (masked)
        {
            PushScissor(node.Transform.WorldRect);
        }

        foreach (SceneObject child in node.ChildList)
        {
            DrawNode(child, alpha);
        }

        if (masked)
        {
            PopScissor();
        }

        DrawLayersAfter(node);
    }

    /// <summary>Draws the layer canvases that follow <paramref name="node"/>'s picture (usually none or two).</summary>
    private void DrawLayersAfter(SceneObject node)
    {
        for (int i = 0; i < m_Layers.Count; i++)
        {
            Canvas layer = m_Layers[i];
            if (layer.DrawAfter == node && layer.SceneObject != node)
            {
                float alpha = m_Context.Alpha;
                m_Context.Alpha = 1f;
                DrawNode(layer.SceneObject, 1f);
                m_Context.Alpha = alpha;
            }
        }
    }

    /// <summary>Backend scissors do not nest, so nested masks apply the intersection and restore the outer one.</summary>
    private void PushScissor(Rect area)
    {
        Rect clipped = m_Scissors.Count > 0 ? m_Scissors.Peek().Intersect(area) : area;
        m_Scissors.Push(clipped);
        m_Renderer.BeginScissor(clipped);
    }

    private void PopScissor()
    {
        m_Scissors.Pop();
        m_Renderer.EndScissor();
        if (m_Scissors.Count > 0)
        {
            m_Renderer.BeginScissor(m_Scissors.Peek());
        }
    }
}
