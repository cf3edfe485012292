using System.Diagnostics;
using System.Text.Json;

/// <summary>Runs the game headless with the autopilot and hands over each match line it prints.</summary>
internal static class Headless
{
    /// <summary>True when the game exited 0.</summary>
    public static bool Run(string exe, string[] args, Action<JsonElement> onMatch)
    {
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--autopilot");
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith('{')) continue;
            using var json = JsonDocument.Parse(line);
            onMatch(json.RootElement);
        }
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
