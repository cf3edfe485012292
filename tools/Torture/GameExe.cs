/*
 * Locates a built game by walking up from the running tool's folder, and starts it as a child
 * process with its output piped back. The caller owns the returned process: it must read the
 * output, end it and dispose it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Torture;

/// <summary>The built game executable, started headless on a save folder of its own.</summary>
internal static class GameExe
{
    public static string? Find()
    {
        var name = OperatingSystem.IsWindows() ? "Drizzle.exe" : "Drizzle";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // Release wins within one folder, but a Debug build in a nearer folder still beats a
            // Release build higher up.
            foreach (var configuration in new[] { "Release", "Debug" })
            {
                var candidate = Path.Combine(dir.FullName, "src", "Drizzle", "bin", configuration, "net10.0", name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    public static Process StartHeadless(string exe, int matches, int seed, int level, string saveDir)
    {
        // Both streams are piped, so both must be drained, or the game blocks once a pipe fills.
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--headless", "--matches", Text(matches), "--seed", Text(seed), "--level", Text(level), "--save-dir", saveDir })
        {
            start.ArgumentList.Add(a);
        }
        return Process.Start(start) ?? throw new InvalidOperationException("Could not start " + exe);
    }

    /// <summary>Resident memory of a running process in MiB; null once it has ended.</summary>
    public static long? ResidentMiB(Process process)
    {
        try
        {
            process.Refresh();
            return process.HasExited ? null : process.WorkingSet64 / (1024 * 1024);
        }
        catch (InvalidOperationException)
        {
            // The process can end between the HasExited check and the memory read, which then
            // throws.
            return null;
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
