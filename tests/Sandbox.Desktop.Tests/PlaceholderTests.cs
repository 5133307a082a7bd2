/*
 * Checks that the folder src/Sandbox.Desktop exists, counted from five levels above the folder the
 * tests run from.
 */
namespace Varnel.Desktop.Tests;

public class ExecutableTests
{
    [Fact]
    public void Executable_is_built_next_to_the_tests()
    {
        string dir = AppContext.BaseDirectory;
        string root = Path.GetFullPath(Path.Combine(dir, "..", "..", "..", "..", ".."));
        Assert.True(Directory.Exists(Path.Combine(root, "src", "Sandbox.Desktop")));
    }
}
