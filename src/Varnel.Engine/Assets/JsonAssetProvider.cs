using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varnel.Engine.Assets;

/// <summary>
/// Reads JSON files into any class type with System.Text.Json. An address without an extension means a ".json" file.
/// Field names in the file are the type's member names, matched exactly; an unknown field is an error, so that a typo
/// in authored data is reported instead of silently ignored.
/// </summary>
/// <remarks>
/// Thread-safe once <see cref="Options"/> has been used for the first time; add converters before the first load.
/// </remarks>
public sealed class JsonAssetProvider : AssetProvider
{
    public const string Extension = ".json";

    /// <summary>The serialiser options every JSON asset is read with.</summary>
    public JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>The options used for authored data: comments and trailing commas allowed, fields included.</summary>
    public static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            WriteIndented = true,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        options.Converters.Add(new AssetReferenceJsonConverter());
        options.Converters.Add(new RgbaFJsonConverter());
        options.Converters.Add(new ByteArrayJsonConverter());
        return options;
    }

    /// <inheritdoc />
    public override bool CanLoad(string address, Type type)
    {
        string extension = Path.GetExtension(address);
        return type.IsClass && (extension.Length == 0 || extension.Equals(Extension, StringComparison.OrdinalIgnoreCase));
    }

    /// <inheritdoc />
    public override object Load(string address, Type type, ContentFolder content)
    {
        string path = content.GetFilePath(address, Extension);
        if (!File.Exists(path))
        {
            throw new AssetFileMissingException(content.Describe(path));
        }

        byte[] bytes = File.ReadAllBytes(path);
        object? value = Deserialize(bytes, type, content.Describe(path));
        if (value is INamedAsset named)
        {
            named.Name = Path.GetFileNameWithoutExtension(path);
        }

        return value;
    }

    /// <summary>Reads <paramref name="json"/> as <paramref name="type"/>; errors name <paramref name="source"/> and the field.</summary>
    /// <exception cref="AssetLoadException">The text is not valid JSON, a field has the wrong type, or the file is empty.</exception>
    public object Deserialize(ReadOnlySpan<byte> json, Type type, string source)
    {
        try
        {
            return JsonSerializer.Deserialize(json, type, Options)
                ?? throw new AssetLoadException($"'{source}' holds null instead of a {type.Name}.");
        }
        catch (JsonException exception)
        {
            throw new AssetLoadException(DescribeJsonError(source, exception), exception);
        }
        catch (Exception exception) when (exception is InvalidOperationException or NotSupportedException or FormatException or OverflowException)
        {
            throw new AssetLoadException($"'{source}' cannot be read as a {type.Name}: {exception.Message}", exception);
        }
    }

    private static string DescribeJsonError(string source, JsonException exception)
    {
        string field = string.IsNullOrEmpty(exception.Path) ? "$" : exception.Path;
        string where = exception.LineNumber is long line ? $" (line {line + 1})" : string.Empty;
        string reason = exception.Message;
        int cut = reason.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0)
        {
            reason = reason[..cut];
        }

        return $"'{source}' is not valid at field '{field}'{where}: {reason}";
    }
}
