using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Framework.Core;

namespace Varnel.Interactions;

/// <summary>
/// A keyed pool of objects built from the templates named by authored settings: filled kind by kind, loading each
/// template in turn, under a parent that draws as a screen layer of its own.
/// </summary>
/// <typeparam name="TInstance">The component the template carries.</typeparam>
/// <typeparam name="TSettings">The settings of one kind.</typeparam>
/// <remarks>Main thread only; <see cref="Fill"/> is resumed by the frame loop. A kind can be taken once its template has loaded.</remarks>
public abstract class TemplatePool<TInstance, TSettings> : ObjectCache<int, TInstance>
    where TInstance : Component
    where TSettings : class
{
    private readonly Dictionary<int, TSettings> m_Settings = [];
    private readonly HashSet<int> m_Ready = [];
    private IAssetLoader? m_Assets;
    private SceneObject? m_DrawAfter;

    protected TemplatePool(IAssetLoader? assets)
    {
        m_Assets = assets;
    }

    /// <summary>A pooled instance of <paramref name="key"/>, or one built now; false while its template is not loaded or it has none.</summary>
    public bool TryTake(int key, out TInstance instance)
    {
        if (TryGet(key, out instance))
        {
            return true;
        }

        if (!m_Ready.Contains(key))
        {
            return false;
        }

        instance = Get(key);
        return true;
    }

    /// <summary>True once the kind's template has loaded.</summary>
    public bool IsReady(int key) => m_Ready.Contains(key);

    /// <summary>Empties the pool and forgets every kind, so that a later fill starts over.</summary>
    public void Release()
    {
        Clear();
        m_Settings.Clear();
        m_Ready.Clear();
    }

    /// <summary>
    /// Draws the pool's layer as part of <paramref name="host"/>'s picture, right after it, rather than above every
    /// screen: its instances then sit below what is drawn later (a screen's bars, screens that cover it) and are not
    /// drawn while the host is hidden.
    /// </summary>
    public void DrawAfter(SceneObject host)
    {
        m_DrawAfter = host;
        if (CacheParent?.GetComponent<Canvas>() is { } canvas)
        {
            canvas.DrawAfter = host;
        }
    }

    protected TSettings SettingsOf(int key) => m_Settings[key];

    /// <summary>
    /// Creates the pool's parent <paramref name="name"/> as a pixel layer drawn at <paramref name="drawOrder"/> (among the
    /// top-level canvases, or among the layers of the host given to <see cref="DrawAfter"/>), then
    /// builds the pre-cached instances of every enabled kind of <paramref name="kinds"/>, in order.
    /// </summary>
    protected async Task Fill(string name, int drawOrder, IEnumerable<TSettings> kinds)
    {
        Initialize(name, createParent: true, dontDestroy: true, setActiveStatus: false);
        if (CacheParent is { } parent && parent.GetComponent<Canvas>() == null)
        {
            Canvas canvas = parent.AddComponent<Canvas>();
            // Templates are drawn for a 720-pixel-high screen; the layer scales them to the real one.
            canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            canvas.ReferenceResolution = new Vec2(720f, 720f);
            canvas.MatchWidthOrHeight = 1f;
            canvas.SortOrder = drawOrder;
            canvas.DrawAfter = m_DrawAfter;
        }

        foreach (TSettings kind in kinds)
        {
            (int key, bool enabled, AssetReference template, int count, string kindName) = Describe(kind);
            m_Settings[key] = kind;
            if (!enabled)
            {
                continue;
            }

            TInstance? loaded = await (m_Assets ??= EngineHost.CurrentAssets).LoadAsync<TInstance>(template);
            if (loaded == null)
            {
                Log.Error($"{kindName} has no {typeof(TInstance).Name} template at '{template.Address}'");
                continue;
            }

            Allocate(key, loaded, Math.Max(0, count));
            m_Ready.Add(key);
        }
    }

    /// <summary>The pool key, enabled flag, template, pre-cache count and name of one kind.</summary>
    protected abstract (int Key, bool Enabled, AssetReference Template, int PreCacheCount, string Name) Describe(TSettings kind);
}
