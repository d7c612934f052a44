using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Tests.Storage;

/// <summary>Where each desktop keeps the player's files when no --data-dir is given.</summary>
public sealed class DataDirectoryTests
{
    [Theory]
    // Linux: saved state in XDG_DATA_HOME when it is an absolute path, else ~/.local/share.
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=/xdg/data", "/home/ann", "/xdg/data/lastdrop")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=/xdg/data/", "/home/ann", "/xdg/data/lastdrop")]
    [InlineData(DesktopSystem.Linux, "", "/home/ann", "/home/ann/.local/share/lastdrop")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=", "/home/ann", "/home/ann/.local/share/lastdrop")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=relative/data", "/home/ann", "/home/ann/.local/share/lastdrop")]
    // The settings folder is not where saved state goes any more.
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=/xdg/conf", "/home/ann", "/home/ann/.local/share/lastdrop")]
    // Windows: %APPDATA%, spelt with backslashes even when worked out elsewhere.
    [InlineData(DesktopSystem.Windows, @"APPDATA=C:\Users\Ann\AppData\Roaming", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\LastDrop")]
    [InlineData(DesktopSystem.Windows, @"APPDATA=\\server\profiles\ann", @"C:\Users\Ann", @"\\server\profiles\ann\LastDrop")]
    [InlineData(DesktopSystem.Windows, "", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\LastDrop")]
    [InlineData(DesktopSystem.Windows, "APPDATA=Roaming", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\LastDrop")]
    // The other systems' variables are not theirs to follow.
    [InlineData(DesktopSystem.Windows, "XDG_DATA_HOME=/xdg/data", @"D:\Ann", @"D:\Ann\AppData\Roaming\LastDrop")]
    [InlineData(DesktopSystem.MacOS, "XDG_DATA_HOME=/xdg/data", "/Users/ann", "/Users/ann/Library/Application Support/LastDrop")]
    [InlineData(DesktopSystem.MacOS, "APPDATA=/Users/ann/x", "/Users/ann", "/Users/ann/Library/Application Support/LastDrop")]
    [InlineData(DesktopSystem.Linux, @"APPDATA=C:\x", "/home/ann", "/home/ann/.local/share/lastdrop")]
    // A set variable stands on its own, even with no home folder.
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=/xdg/data", "", "/xdg/data/lastdrop")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=/xdg/data", "/nonexistent", "/xdg/data/lastdrop")]
    [InlineData(DesktopSystem.Windows, @"APPDATA=C:\Roaming", null, @"C:\Roaming\LastDrop")]
    public void Saved_state_follows_each_desktops_convention(DesktopSystem system, string variable, string? home, string expected)
    {
        Assert.Equal(expected, GameFolders.Of(system, Environment(variable), home, HomesThatExist).Data);
    }

    [Theory]
    // Linux: three folders, each from its own variable or the home folder.
    [InlineData(DesktopSystem.Linux, "", "/home/ann", "/home/ann/.config/lastdrop", "/home/ann/.local/state/lastdrop")]
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=/c XDG_STATE_HOME=/s", "/home/ann", "/c/lastdrop", "/s/lastdrop")]
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=c XDG_STATE_HOME=s", "/home/ann", "/home/ann/.config/lastdrop", "/home/ann/.local/state/lastdrop")]
    // With no home folder, what has no variable of its own goes with the saved state.
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=/d", "/nonexistent", "/d/lastdrop", "/d/lastdrop")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=/d XDG_STATE_HOME=/s", null, "/d/lastdrop", "/s/lastdrop")]
    // Windows keeps settings with the saved state and the log in the local (not roaming) folder.
    [InlineData(DesktopSystem.Windows, @"APPDATA=C:\R LOCALAPPDATA=C:\L", @"C:\Users\Ann", @"C:\R\LastDrop", @"C:\L\LastDrop")]
    [InlineData(DesktopSystem.Windows, "", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\LastDrop", @"C:\Users\Ann\AppData\Local\LastDrop")]
    [InlineData(DesktopSystem.Windows, @"APPDATA=C:\R", null, @"C:\R\LastDrop", @"C:\R\LastDrop")]
    // macOS: the log where the system keeps logs.
    [InlineData(DesktopSystem.MacOS, "XDG_STATE_HOME=/s", "/Users/ann", "/Users/ann/Library/Application Support/LastDrop", "/Users/ann/Library/Logs/LastDrop")]
    public void Settings_and_the_log_have_their_folders(DesktopSystem system, string variables, string? home, string config, string logs)
    {
        var folders = GameFolders.Of(system, Environment(variables), home, HomesThatExist);

        Assert.Equal((config, logs), (folders.Config, folders.Logs));
    }

    [Theory]
    // Only Linux moved: its first releases kept everything in the settings folder.
    [InlineData(DesktopSystem.Linux, "", "/home/ann", "/home/ann/.config/lastdrop")]
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=/c", "/home/ann", "/c/lastdrop")]
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=/d XDG_DATA_HOME=/d", "/home/ann", null)]
    [InlineData(DesktopSystem.Windows, "", @"C:\Users\Ann", null)]
    [InlineData(DesktopSystem.MacOS, "", "/Users/ann", null)]
    public void Only_a_folder_that_moved_is_named_as_the_previous_one(DesktopSystem system, string variables, string home, string? previous)
    {
        Assert.Equal(previous, GameFolders.Of(system, Environment(variables), home, HomesThatExist).Previous);
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "", "", "XDG_DATA_HOME is not set", "HOME is not set")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=data", "ann", "XDG_DATA_HOME ('data') is not an absolute path", "HOME ('ann')")]
    [InlineData(DesktopSystem.Linux, "", "/nonexistent", "XDG_DATA_HOME is not set", "HOME ('/nonexistent') is not an existing")]
    [InlineData(DesktopSystem.MacOS, "", null, "HOME is not set", "HOME is not set")]
    [InlineData(DesktopSystem.Windows, "", "Users", "APPDATA is not set", "USERPROFILE ('Users')")]
    [InlineData(DesktopSystem.Windows, "", "/home/ann", "APPDATA is not set", "USERPROFILE ('/home/ann')")]
    public void Without_a_folder_the_error_names_the_variables_tried_and_the_way_out(DesktopSystem system, string variables, string? home, string first, string second)
    {
        var error = Assert.Throws<IOException>(() => GameFolders.Of(system, Environment(variables), home, HomesThatExist));

        Assert.Contains(first, error.Message);
        Assert.Contains(second, error.Message);
        Assert.Contains("--data-dir", error.Message);
    }

    [Fact]
    public void Data_dir_puts_every_file_in_one_absolute_folder_and_moves_nothing()
    {
        var folders = GameFolders.InOne("relative/data");

        Assert.True(Path.IsPathRooted(folders.Data));
        Assert.Equal((folders.Data, folders.Data), (folders.Config, folders.Logs));
        Assert.Null(folders.Previous);
    }

    [Fact]
    public void Folders_of_this_system_are_absolute()
    {
        var folders = GameFolders.OfThisUser();

        Assert.All([folders.Data, folders.Config, folders.Logs], f => Assert.True(Path.IsPathRooted(f), f));
    }

    // Every home folder in these cases exists but /nonexistent.
    private static bool HomesThatExist(string folder) => folder != "/nonexistent";

    // "NAME=value NAME=value" (no spaces inside values).
    private static Func<string, string?> Environment(string variables)
    {
        var set = new Dictionary<string, string>();
        foreach (string pair in variables.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            set[pair[..eq]] = pair[(eq + 1)..];
        }

        return name => set.GetValueOrDefault(name);
    }
}
