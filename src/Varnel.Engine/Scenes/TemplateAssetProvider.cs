using Varnel.Engine.Assets;

namespace Varnel.Engine.Scenes;

/// <summary>
/// Lets the asset store load object templates by address. A request for <see cref="ObjectTemplate"/> yields the
/// template, one for <see cref="SceneObject"/> its prototype, and one for a component type (or interface) the first
/// such component on the prototype's root, ready for <see cref="SceneObject.Instantiate{T}(T, SceneObject)"/>.
/// </summary>
/// <remarks>Builds run on the main thread, in the store's per-frame pump.</remarks>
public sealed class TemplateAssetProvider : AssetProvider
{
    private readonly TemplateRegistry m_Templates;

    /// <summary>Creates the provider over a template registry.</summary>
    public TemplateAssetProvider(TemplateRegistry templates)
    {
        m_Templates = templates;
    }

    /// <inheritdoc />
    public override bool LoadsOnWorkerThread => false;

    /// <inheritdoc />
    public override bool CanLoad(string address, Type type) =>
        m_Templates.TryGet(address, out _)
        && (type == typeof(ObjectTemplate) || type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface);

    /// <inheritdoc />
    public override object Load(string address, Type type, ContentFolder content)
    {
        if (!m_Templates.TryGet(address, out ObjectTemplate template))
        {
            throw new AssetLoadException($"No object template is registered under '{address}'.");
        }

        if (type == typeof(ObjectTemplate))
        {
            return template;
        }

        SceneObject prototype = template.Prototype;
        if (type == typeof(SceneObject))
        {
            return prototype;
        }

        return prototype.GetComponent(type)
            ?? throw new AssetLoadException($"Object template '{address}' has no {type.Name} on its root object.");
    }
}
