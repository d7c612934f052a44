/*
 * Checks which folder ProgressStore.DefaultDirectory picks for a desktop system, a variable lookup
 * and a home folder. The first two tests pass all three in, so the Linux, Windows and macOS rules
 * run the same on whichever machine hosts the tests. Environment turns the single "NAME=value"
 * string of a row into the lookup function handed to the store. The last test alone uses the
 * overload without arguments, which answers for the host itself.
 */
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Tests.Storage;

/// <summary>Where each desktop keeps the player's files when no --data-dir is given.</summary>
public sealed class DataDirectoryTests
{
    [Theory]
    // Linux: XDG_CONFIG_HOME when it is an absolute path, else ~/.config.
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=/xdg/conf", "/home/ann", "/xdg/conf/lastdrop")]
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=/xdg/conf/", "/home/ann", "/xdg/conf/lastdrop")]
    [InlineData(DesktopSystem.Linux, "", "/home/ann", "/home/ann/.config/lastdrop")]
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=", "/home/ann", "/home/ann/.config/lastdrop")]
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=relative/conf", "/home/ann", "/home/ann/.config/lastdrop")]
    // Windows: %APPDATA%, spelt with backslashes even when worked out elsewhere.
    [InlineData(DesktopSystem.Windows, @"APPDATA=C:\Users\Ann\AppData\Roaming", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\LastDrop")]
    [InlineData(DesktopSystem.Windows, @"APPDATA=\\server\profiles\ann", @"C:\Users\Ann", @"\\server\profiles\ann\LastDrop")]
    [InlineData(DesktopSystem.Windows, "", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\LastDrop")]
    [InlineData(DesktopSystem.Windows, "APPDATA=Roaming", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\LastDrop")]
    // The other systems' variables are not theirs to follow.
    [InlineData(DesktopSystem.Windows, "XDG_CONFIG_HOME=/xdg/conf", @"D:\Ann", @"D:\Ann\AppData\Roaming\LastDrop")]
    [InlineData(DesktopSystem.MacOS, "XDG_CONFIG_HOME=/xdg/conf", "/Users/ann", "/Users/ann/Library/Application Support/LastDrop")]
    [InlineData(DesktopSystem.MacOS, "APPDATA=/Users/ann/x", "/Users/ann", "/Users/ann/Library/Application Support/LastDrop")]
    [InlineData(DesktopSystem.Linux, @"APPDATA=C:\x", "/home/ann", "/home/ann/.config/lastdrop")]
    // A set variable stands on its own, even with no home folder.
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=/xdg/conf", "", "/xdg/conf/lastdrop")]
    [InlineData(DesktopSystem.Windows, @"APPDATA=C:\Roaming", null, @"C:\Roaming\LastDrop")]
    public void Default_directory_follows_each_desktops_convention(DesktopSystem system, string variable, string? home, string expected)
    {
        Assert.Equal(expected, ProgressStore.DefaultDirectory(system, Environment(variable), home));
    }

    /// <summary>
    /// Absolute is judged by the rules of the system passed in, not of the host: "/home/ann" is a
    /// good home on Linux, yet has no drive letter and so is refused for Windows.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Linux, "")]
    [InlineData(DesktopSystem.Linux, "ann")]
    [InlineData(DesktopSystem.MacOS, null)]
    [InlineData(DesktopSystem.Windows, "Users")]
    [InlineData(DesktopSystem.Windows, "/home/ann")]
    public void Default_directory_without_an_absolute_home_is_a_clear_error_not_a_relative_path(DesktopSystem system, string? home)
    {
        var error = Assert.Throws<IOException>(() => ProgressStore.DefaultDirectory(system, Environment(""), home));

        Assert.Contains("--data-dir", error.Message);
    }

    [Fact]
    public void Default_directory_of_this_system_is_absolute()
    {
        Assert.True(Path.IsPathRooted(ProgressStore.DefaultDirectory()), ProgressStore.DefaultDirectory());
    }

    /// <summary>
    /// Splits at the first '=' and answers for that one name. "XDG_CONFIG_HOME=" has eq = 15 and
    /// yields "", a variable that is set but empty; "" has eq = -1 and yields null for any name, as
    /// if nothing were set. The rows rely on that difference to cover both cases.
    /// </summary>
    private static Func<string, string?> Environment(string variable)
    {
        int eq = variable.IndexOf('=', StringComparison.Ordinal);
        return name => eq > 0 && variable[..eq] == name ? variable[(eq + 1)..] : null;
    }
}
