namespace Varnel.Engine.Assets;

/// <summary>
/// The folder that holds the game's authored content, and the one place where addresses become file paths.
/// An address is a relative path with forward slashes ("Settings/Materials/Sand"); it can never leave the folder.
/// </summary>
/// <remarks>Immutable and thread-safe.</remarks>
public sealed class ContentFolder
{
    /// <param name="rootPath">The folder; relative paths are taken from the current directory.</param>
    public ContentFolder(string rootPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootPath);
        RootPath = Path.GetFullPath(rootPath);
    }

    /// <summary><c>content/</c> next to the executable.</summary>
    public static string DefaultRootPath => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The absolute path of the folder.</summary>
    public string RootPath { get; }

    /// <summary>
    /// The canonical form of <paramref name="address"/>: forward slashes, no empty, "." or ".." parts.
    /// </summary>
    /// <exception cref="AssetLoadException">The address is empty, rooted or climbs out of the content folder.</exception>
    public static string Normalize(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            throw new AssetLoadException("An asset address is empty.");
        }

        string unified = address.Replace('\\', '/');
        if (unified.StartsWith('/') || unified.Contains(':') || Path.IsPathRooted(unified))
        {
            throw new AssetLoadException($"Asset address '{address}' is an absolute path; addresses are relative to the content folder.");
        }

        string[] parts = unified.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (string part in parts)
        {
            if (part is "." or "..")
            {
                throw new AssetLoadException($"Asset address '{address}' may not contain '.' or '..' parts; it must stay inside the content folder.");
            }
        }

        return string.Join('/', parts);
    }

    /// <summary>
    /// The file an address names. Without an extension in the address, <paramref name="defaultExtension"/>
    /// (with its dot) is appended.
    /// </summary>
    /// <exception cref="AssetLoadException">The address is unsafe.</exception>
    public string GetFilePath(string address, string defaultExtension)
    {
        string normalized = Normalize(address);
        if (!Path.HasExtension(normalized))
        {
            normalized += defaultExtension;
        }

        return Contain(Path.Combine(RootPath, normalized), address);
    }

    /// <summary>The files directly inside the folder <paramref name="address"/> with this extension, ordinal by name.</summary>
    /// <exception cref="AssetLoadException">The address is unsafe.</exception>
    public IReadOnlyList<string> ListFiles(string address, string extension)
    {
        string folder = Contain(Path.Combine(RootPath, Normalize(address)), address);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        string[] files = Directory.GetFiles(folder, "*" + extension, SearchOption.TopDirectoryOnly);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>The address of a file inside the folder, without its extension.</summary>
    public string GetAddress(string filePath)
    {
        string relative = Path.GetRelativePath(RootPath, filePath).Replace('\\', '/');
        string extension = Path.GetExtension(relative);
        return relative[..^extension.Length];
    }

    /// <summary>A short form of a file path for messages: relative to the content folder's parent.</summary>
    public string Describe(string filePath) =>
        Path.GetRelativePath(Path.GetDirectoryName(RootPath) ?? RootPath, filePath).Replace('\\', '/');

    // Normalize already refuses "..", so this only guards against surprises such as a separator in a part.
    private string Contain(string path, string address)
    {
        string full = Path.GetFullPath(path);
        string root = RootPath.EndsWith(Path.DirectorySeparatorChar) ? RootPath : RootPath + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) && full != RootPath)
        {
            throw new AssetLoadException($"Asset address '{address}' points outside the content folder.");
        }

        return full;
    }
}
