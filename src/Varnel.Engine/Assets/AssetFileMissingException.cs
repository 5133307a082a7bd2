namespace Varnel.Engine.Assets;

/// <summary>The file an address names does not exist. Kept apart so that optional assets can be probed quietly.</summary>
public sealed class AssetFileMissingException : AssetLoadException
{
    public AssetFileMissingException(string file)
        : base($"There is no file '{file}'.")
    {
        File = file;
    }

    /// <summary>The missing file, relative to the content folder's parent.</summary>
    public string File { get; }
}
