namespace Varnel.Engine.Assets;

/// <summary>
/// Holds native resources made for assets (GPU copies of textures, for one) and can free those nothing has used for a
/// while; the asset store asks every releaser when the game unloads unused assets.
/// </summary>
/// <remarks>Main thread only. A released resource is made again when something uses its asset later.</remarks>
public interface IUnusedResourceReleaser
{
    /// <summary>Starts watching: from now on every use marks its resource as used.</summary>
    void BeginWatching();

    /// <summary>Frees every resource not used since <see cref="BeginWatching"/>; returns how many were freed.</summary>
    int ReleaseUnused();
}
