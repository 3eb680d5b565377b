/*
 * Checks how the data folder is chosen from an override, the platform and the environment.
 * ResolvePath takes the system, environment lookup and base folders as arguments, so every
 * platform's rule can be tested on any host.
 */
using Karvesh.Engine.Storage;

namespace Karvesh.Engine.Tests.Settings;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("Linux", "/data/xdg", "/data/xdg/Karvesh")]
    [InlineData("Linux", null, "/home/p/.local/share/Karvesh")]
    [InlineData("Linux", "relative/ignored", "/home/p/.local/share/Karvesh")]
    [InlineData("MacOS", "/data/xdg", "/home/p/Library/Application Support/Karvesh")]
    [InlineData("Windows", null, "/roaming/Karvesh")]
    public void Per_user_folder_follows_the_platform(string os, string? xdg, string expected)
    {
        // Supplies XDG_DATA_HOME alone; a relative value there is ignored on Linux, and macOS does
        // not use it.
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;

        var path = DataFolder.ResolvePath(null, Enum.Parse<DataFolder.HostOs>(os), Env, "/home/p", "/roaming");

        Assert.Equal(Path.GetFullPath(expected), path);
    }

    [Fact]
    public void Override_wins_and_is_created()
    {
        using var folder = new TempFolder();
        var wanted = Path.Combine(folder.Path, "nested", "data");

        // Neither nested level exists yet, so Resolve has to create the whole chain.
        var resolved = DataFolder.Resolve(wanted);

        Assert.Equal(wanted, resolved);
        Assert.True(Directory.Exists(wanted));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t")]
    public void Blank_override_is_refused_rather_than_read_as_the_players_own_folder(string blank)
    {
        // Null means no override; a blank string is an error instead.
        Assert.Throws<ArgumentException>(() => DataFolder.ResolvePath(blank, DataFolder.HostOs.Linux, _ => null, "/home/p", "/roaming"));
    }
}
