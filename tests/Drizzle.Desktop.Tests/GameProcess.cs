using System.Diagnostics;

namespace Drizzle.Desktop.Tests;

/// <summary>Runs the game's executable from the test output folder and collects what it printed.</summary>
internal static partial class GameProcess
{
    private const int SigInt = 2;

    /// <summary>
    /// A test run started as a shell's background job inherits Ctrl+C (SIGINT) ignored, and so would every game
    /// it starts, which could then never hear it: the games get the default back, as a terminal would give them.
    /// </summary>
    static GameProcess()
    {
        if (OperatingSystem.IsLinux() && SigIntIgnored()) SetSignal(SigInt, IntPtr.Zero);
    }

    private static bool SigIntIgnored()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            var mask = ulong.Parse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            return (mask & (1UL << (SigInt - 1))) != 0;
        }
        return false;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "signal")]
    private static partial IntPtr SetSignal(int signal, IntPtr handler);

    public static (int exitCode, string stdout, string stderr) Run(TimeSpan timeout, params string[] args) => Run(timeout, [], args);

    /// <summary>Runs with these environment variables changed (a null value removes one).</summary>
    public static (int exitCode, string stdout, string stderr) Run(TimeSpan timeout, Dictionary<string, string?> environment, params string[] args) =>
        Collect(Launch(AppContext.BaseDirectory, environment, args), timeout);

    /// <summary>Runs a copy of the executable kept in <paramref name="folder"/>.</summary>
    public static (int exitCode, string stdout, string stderr) RunFrom(string folder, TimeSpan timeout, params string[] args) =>
        Collect(Launch(folder, [], args), timeout);

    /// <summary>Starts the game with its output redirected; the caller reads it and waits.</summary>
    public static Process Start(params string[] args) => Launch(AppContext.BaseDirectory, [], args);

    /// <summary>The same with some environment variables of its own (another display, say).</summary>
    public static Process Start(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Launch(AppContext.BaseDirectory, environment.ToDictionary(e => e.Key, e => (string?)e.Value), args);

    /// <summary>The same on another X display than the tests' own (null: the tests' own).</summary>
    public static Process StartOn(string? display, params string[] args) =>
        Launch(AppContext.BaseDirectory, display is null ? [] : new Dictionary<string, string?> { ["DISPLAY"] = display }, args);

    private static (int exitCode, string stdout, string stderr) Collect(Process process, TimeSpan timeout)
    {
        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The game did not finish within {timeout.TotalSeconds} s. stderr: {stderr.Result}");
            }
            return (process.ExitCode, stdout.Result, stderr.Result);
        }
    }

    private static Process Launch(string folder, Dictionary<string, string?> environment, string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(folder, "Drizzle.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
    }

    /// <summary>Sends a POSIX signal ("TERM", "INT"), as a service manager or Ctrl+C in a terminal would.</summary>
    public static void Signal(Process process, string signal)
    {
        // Through the shell's own kill, which every machine has.
        if (RunTool("sh", "-c", $"kill -{signal} {process.Id}") is not "")
            throw new InvalidOperationException($"could not send SIG{signal} to {process.Id}");
    }

    /// <summary>Waits until the game's log in <paramref name="saveDir"/> holds <paramref name="text"/>; false if it ended first or took too long.</summary>
    public static bool WaitForLog(Process process, string saveDir, string text, TimeSpan timeout)
    {
        var path = Path.Combine(saveDir, "drizzle.log");
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            if (File.Exists(path))
            {
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                if (reader.ReadToEnd().Contains(text, StringComparison.Ordinal)) return true;
            }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Runs a tool of the X server's and returns what it printed, or null when it is not installed.</summary>
    public static string? RunTool(string tool, params string[] args) => RunToolOn(null, tool, args);

    /// <summary>The same on another X display than the tests' own (null: the tests' own).</summary>
    public static string? RunToolOn(string? display, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (display is not null) start.Environment["DISPLAY"] = display;
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "drizzle-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
