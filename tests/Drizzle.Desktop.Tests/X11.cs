using System.Globalization;
using System.Text.RegularExpressions;

namespace Drizzle.Desktop.Tests;

/// <summary>What the X server itself says about a process's windows, through the x11-utils tools.</summary>
internal static partial class X11
{
    /// <summary>The map state ("IsViewable", "IsUnMapped", ...) of the window of that title owned by the process, or null when it has none yet.</summary>
    public static string? MapStateOf(int pid, string title)
    {
        return WindowOf(pid, title) is { } id ? MapState(id) : null;
    }

    /// <summary>The map state of a window by its id, or null when the server does not know it.</summary>
    public static string? MapState(string id)
    {
        var info = GameProcess.RunTool("xwininfo", "-id", id) ?? "";
        var state = MapStateLine().Match(info);
        return state.Success ? state.Groups[1].Value : null;
    }

    /// <summary>The id (hexadecimal, as the X tools print it) of the window of that title owned by the process, or null.</summary>
    public static string? WindowOf(int pid, string title)
    {
        var tree = GameProcess.RunTool("xwininfo", "-root", "-tree") ?? "";
        foreach (Match m in WindowLine().Matches(tree))
        {
            if (m.Groups["name"].Value != title) continue;
            var id = m.Groups["id"].Value;
            var owner = GameProcess.RunTool("xprop", "-id", id, "_NET_WM_PID") ?? "";
            var pidMatch = PidLine().Match(owner);
            if (pidMatch.Success && int.Parse(pidMatch.Groups[1].Value, CultureInfo.InvariantCulture) == pid) return id;
        }
        return null;
    }

    [GeneratedRegex("^\\s*(?<id>0x[0-9a-f]+) \"(?<name>[^\"]*)\"", RegexOptions.Multiline)]
    private static partial Regex WindowLine();

    [GeneratedRegex("_NET_WM_PID\\(CARDINAL\\) = (\\d+)")]
    private static partial Regex PidLine();

    [GeneratedRegex("Map State: (\\w+)")]
    private static partial Regex MapStateLine();
}
