/*
 * Checks how the default data folder is chosen per platform. The environment and special-folder
 * lookups are passed in as functions, so every platform's rule can be tested on any machine; only
 * the last test uses the real ones.
 */
using Xunit;
using Platform = Haulwell.Engine.ProfilePaths.Platform;

namespace Haulwell.Engine.Tests.Store;

public sealed class ProfilePathsTests
{
    /// <summary>
    /// On Linux, XDG_DATA_HOME counts only when it is an absolute path; null, empty and relative
    /// values fall back to HOME, and an empty HOME to the user profile folder. The other two
    /// platforms ignore it.
    /// </summary>
    [Theory]
    [InlineData("Linux", "/data", "/home/pat", "/data/haulwell")]
    [InlineData("Linux", null, "/home/pat", "/home/pat/.local/share/haulwell")]
    [InlineData("Linux", "", "/home/pat", "/home/pat/.local/share/haulwell")]
    [InlineData("Linux", "relative/data", "/home/pat", "/home/pat/.local/share/haulwell")]
    [InlineData("Linux", null, "", "/profile/.local/share/haulwell")]
    [InlineData("MacOS", "/data", "/Users/pat", "/Users/pat/Library/Application Support/Haulwell")]
    [InlineData("Windows", "/data", "/home/pat", "/roaming/Haulwell")]
    public void The_default_data_folder_follows_the_platform(string platform, string? xdg, string home, string expected)
    {
        string actual = ProfilePaths.DefaultDataFolder(
            Enum.Parse<Platform>(platform),
            name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null },
            folder => folder switch
            {
                Environment.SpecialFolder.ApplicationData => "/roaming",
                Environment.SpecialFolder.UserProfile => "/profile",
                _ => "",
            });

        // Separators are unified on both sides, since joined paths may mix them depending on the
        // system running the test.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), actual.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void No_home_folder_gives_no_default_rather_than_a_relative_one()
    {
        Assert.Throws<InvalidOperationException>(() =>
            ProfilePaths.DefaultDataFolder(Platform.Linux, _ => null, _ => ""));
    }

    [Fact]
    public void The_default_on_this_machine_is_an_absolute_path()
    {
        Assert.True(Path.IsPathFullyQualified(ProfilePaths.DefaultDataFolder()));
    }
}
