using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Helvane.User.DataModules;

/// <summary>The one JSON dialect of the user data: compact, members in declaration order.</summary>
internal static class UserDataJson
{
    /// <summary>
    /// Compact output; the relaxed encoder keeps Base64's '+' unescaped so packed modules are stored verbatim.
    /// The files are never embedded in HTML, so HTML-sensitive escaping buys nothing here.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.General)
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// As <see cref="Options"/>, but a member the type does not have, or one given twice, is an error, so that what
    /// lenient reading drops can be noted.
    /// </summary>
    public static JsonSerializerOptions Strict { get; } = new(Options)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
    };
}
