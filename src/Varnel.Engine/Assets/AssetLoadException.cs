namespace Varnel.Engine.Assets;

/// <summary>
/// An asset could not be produced: the address is unsafe or unknown, the file is missing, or its content is broken.
/// The message is a plain sentence meant for the log and names the file and, for data files, the broken field.
/// </summary>
public class AssetLoadException : Exception
{
    public AssetLoadException(string message)
        : base(message)
    {
    }

    public AssetLoadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
