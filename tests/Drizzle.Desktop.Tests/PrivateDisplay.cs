using System.Diagnostics;
using System.Globalization;

namespace Drizzle.Desktop.Tests;

/// <summary>
/// A virtual X server of one test's own, so real key events (xdotool, through the XTEST extension) reach the
/// game's window and no window of another test running meanwhile takes the keyboard from it.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string display)
    {
        _server = server;
        Name = display;
    }

    /// <summary>":N", as DISPLAY takes it.</summary>
    public string Name { get; }

    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["DISPLAY"] = Name };

    public static PrivateDisplay Start()
    {
        // -displayfd picks a free display and writes its number once the server takes connections.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLine();
        if (!int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            server.Kill();
            throw new InvalidOperationException($"Xvfb gave no display number ('{line}').");
        }
        return new PrivateDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Waits for a window of that title owned by the process and gives it the keyboard; false when none showed in time.</summary>
    public bool FocusWindowOf(int pid, string title, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var ids = Xdotool("search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^" + title + "$").Trim();
            if (ids.Length > 0)
            {
                Xdotool("windowfocus", "--sync", ids.Split('\n')[0]);
                return true;
            }
            Thread.Sleep(250);
        }
        return false;
    }

    /// <summary>A key held long enough for a frame or two of a slow software renderer to see it, then let go.</summary>
    public void Press(string key)
    {
        Xdotool("keydown", key);
        Thread.Sleep(400);
        Xdotool("keyup", key);
        Thread.Sleep(400);
    }

    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Name;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
