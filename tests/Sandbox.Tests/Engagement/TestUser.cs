/*
 * Loads a user from a new, uniquely named directory and then registers it, so code that looks it
 * up in the locator gets a loaded user, and disposing deletes the directory with its contents.
 */
using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Framework.Core;

namespace Varnel.Tests.Engagement;

/// <summary>A user on a temporary data directory, and a locator that finds it.</summary>
internal sealed class TestUser : IDisposable
{
    private readonly string m_Directory = Path.Combine(Path.GetTempPath(), "engagement-" + Guid.NewGuid().ToString("N"));

    public TestUser()
    {
        Directory.CreateDirectory(m_Directory);
        User = new User(new LocalStorage(m_Directory), new GeneralUserDataSettings(new GeneralSettings()));
        User.Load();
        Locator.Register(User);
    }

    public User User { get; }

    /// <summary>
    /// Created by its initialiser before the constructor body runs, which needs it to register the
    /// user.
    /// </summary>
    public DependencyLocator<object> Locator { get; } = new();

    public string DataDirectory => m_Directory;

    public void Dispose()
    {
        if (Directory.Exists(m_Directory))
        {
            Directory.Delete(m_Directory, recursive: true);
        }
    }
}
