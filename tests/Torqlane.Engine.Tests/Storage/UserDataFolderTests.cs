/*
 * Checks how the Linux data folder is chosen: an absolute XDG_DATA_HOME wins, while a relative,
 * empty or unset one falls back to .local/share under HOME.
 */
using Torqlane.Engine.Storage;

namespace Torqlane.Engine.Tests.Storage;

public sealed class UserDataFolderTests
{
    [Theory]
    [InlineData("/data/xdg", "/home/p", "/data/xdg/torqlane")]
    [InlineData("relative/xdg", "/home/p", "/home/p/.local/share/torqlane")]
    [InlineData("", "/home/p", "/home/p/.local/share/torqlane")]
    [InlineData(null, "/home/p", "/home/p/.local/share/torqlane")]
    public void LinuxFolderFollowsXdgRules(string? xdg, string home, string expected)
    {
        // A dictionary stands in for the environment, so the result does not depend on the
        // machine.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, UserDataFolder.Resolve(name => env.GetValueOrDefault(name), linux: true));
    }
}
