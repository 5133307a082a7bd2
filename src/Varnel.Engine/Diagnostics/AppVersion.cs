using System.Reflection;

namespace Varnel.Engine.Diagnostics;

/// <summary>The version of this build, as the build sets it for every assembly of the game.</summary>
public static class AppVersion
{
    /// <summary>The version text, for example "0.9.0".</summary>
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";
}
