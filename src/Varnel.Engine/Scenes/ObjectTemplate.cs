using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;

namespace Varnel.Engine.Scenes;

/// <summary>
/// An object template: a C# builder registered under an address that fills a fresh root object with components and
/// children. Every instance is a fresh build, so instances share nothing.
/// </summary>
/// <remarks>Main thread only. The builder must only create objects below the root it is given.</remarks>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> m_Build;
    private SceneObject? m_Prototype;

    /// <summary>A template at <paramref name="address"/> built by <paramref name="build"/>.</summary>
    public ObjectTemplate(string address, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        ArgumentNullException.ThrowIfNull(build);
        Address = address;
        m_Build = build;
    }

    /// <summary>Where the template is registered; its last segment names built roots.</summary>
    public string Address { get; }

    /// <summary>
    /// A built copy that lives in no scene and never updates or draws; loaders hand it out as "the loaded template"
    /// and <see cref="SceneObject.Instantiate(SceneObject, SceneObject)"/> builds copies of it. Built on first use.
    /// </summary>
    public SceneObject Prototype
    {
        get
        {
            if (m_Prototype == null || m_Prototype.IsDestroyed)
            {
                m_Prototype = BuildDetached();
            }

            return m_Prototype;
        }
    }

    /// <summary>Builds an instance under <paramref name="parent"/> (or as a root object of the active scene).</summary>
    /// <remarks>
    /// The build counts as inactive until the builder returns, so that its components are enabled only once the
    /// builder has configured all of them.
    /// </remarks>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var root = new SceneObject(LastSegment(Address), parent);
        root.Template = this;
        root.IsBuilding = true;
        try
        {
            m_Build(root);
        }
        catch
        {
            SceneObject.Destroy(root);
            throw;
        }
        finally
        {
            root.IsBuilding = false;
        }

        return root;
    }

    /// <summary>Builds a copy that belongs to no scene.</summary>
    internal SceneObject BuildDetached()
    {
        SceneObject root = SceneObject.CreateDetached(LastSegment(Address), EngineHost.Current?.Scenes);
        root.Template = this;
        m_Build(root);
        return root;
    }

    private static string LastSegment(string address)
    {
        int slash = address.LastIndexOf('/');
        string name = slash >= 0 ? address[(slash + 1)..] : address;
        int dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}

/// <summary>
/// Object templates by address, so that the asset store (and anything else) can resolve a template reference.
/// </summary>
/// <remarks>Main thread only. Registering an address twice replaces the builder and logs a warning.</remarks>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, ObjectTemplate> m_Templates = new(StringComparer.Ordinal);

    /// <summary>Registers a builder under an address and returns its template.</summary>
    public ObjectTemplate Register(string address, Action<SceneObject> build) => Register(new ObjectTemplate(address, build));

    /// <summary>Registers a template under its address.</summary>
    public ObjectTemplate Register(ObjectTemplate template)
    {
        if (m_Templates.ContainsKey(template.Address))
        {
            Log.Warning($"Object template registered twice: {template.Address}; the later builder wins");
        }

        m_Templates[template.Address] = template;
        return template;
    }

    /// <summary>The template registered under an address.</summary>
    public bool TryGet(string address, out ObjectTemplate template) => m_Templates.TryGetValue(address, out template!);

    /// <summary>Every registered address.</summary>
    public IEnumerable<string> Addresses => m_Templates.Keys;
}
