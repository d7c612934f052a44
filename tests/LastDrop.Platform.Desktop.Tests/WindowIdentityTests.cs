using System.Diagnostics;
using System.Globalization;
using LastDrop.Platform.Hosting;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>
/// The open window says which build it is and carries the game's own icon, as the X server
/// sees them (read back with xprop, so this skips where xprop is not installed).
/// </summary>
public sealed class WindowIdentityTests : IDisposable
{
    private const string XpropSkipReason = "window identity test skipped: xprop (Debian's x11-utils) is not installed";

    private readonly ScratchDirectory _scratch = new("identity");

    public void Dispose() => _scratch.Dispose();

    [SkippableFact]
    public void Window_is_titled_with_the_version_shows_the_drawn_icon_and_has_a_plain_class()
    {
        Skip.IfNot(Display.Available, Display.SkipReason);
        string? xprop = new[] { "/usr/bin/xprop", "/usr/local/bin/xprop" }.FirstOrDefault(File.Exists);
        Skip.If(xprop is null, XpropSkipReason);

        string title = $"LastDrop {BuildVersion.Describe()}";
        var start = GameProcess.On(null, ["--seconds", "20", "--data-dir", Path.Combine(_scratch.Path, "data")]);
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string? icon = null;
            var deadline = Stopwatch.StartNew();
            while (icon is null && deadline.Elapsed < TimeSpan.FromSeconds(18) && !game.HasExited)
            {
                // Found by its full title, so a window of another name would not do.
                icon = Read(xprop!, "-display", Display.Name!, "-name", title, "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON");
                if (icon is null || !icon.Contains('='))
                {
                    icon = null;
                    Thread.Sleep(200);
                }
            }

            Assert.True(icon is not null, $"no window titled '{title}' with an icon appeared");
            uint[] values = icon[(icon.IndexOf('=') + 1)..]
                .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(v => uint.Parse(v, CultureInfo.InvariantCulture))
                .ToArray();
            Assert.Equal((uint)WindowIcon.Size, values[0]);
            Assert.Equal((uint)WindowIcon.Size, values[1]);

            byte[] rgba = WindowIcon.Pixels(WindowIcon.Size);
            Assert.Equal(rgba.Length / 4, values.Length - 2);
            for (int p = 0; p < rgba.Length / 4; p++)
            {
                // The X server keeps icons as ARGB words.
                uint argb = (uint)rgba[p * 4 + 3] << 24 | (uint)rgba[p * 4] << 16 | (uint)rgba[p * 4 + 1] << 8 | rgba[p * 4 + 2];
                Assert.True(argb == values[p + 2], $"icon pixel {p % WindowIcon.Size},{p / WindowIcon.Size} is {values[p + 2]:x8}, drawn {argb:x8}");
            }

            // The class stays plain whatever the build, so pins and launchers keep matching it.
            string? windowClass = Read(xprop!, "-display", Display.Name!, "-name", title, "WM_CLASS");
            Assert.Equal("WM_CLASS(STRING) = \"LastDrop\", \"LastDrop\"", windowClass?.Trim());
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }

            game.WaitForExit();
        }
    }

    /// <summary>Standard output of a short tool run, or null when it failed.</summary>
    private static string? Read(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var tool = Process.Start(start)!;
        // The error stream is read alongside the output; reading them in turn could hang if the
        // tool filled the error pipe first.
        var err = tool.StandardError.ReadToEndAsync();
        string output = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit();
        _ = err.Result;
        return tool.ExitCode == 0 ? output : null;
    }
}
