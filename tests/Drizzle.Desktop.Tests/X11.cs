using System.Globalization;
using System.Text.RegularExpressions;

namespace Drizzle.Desktop.Tests;

/// <summary>What the X server itself says about a process's windows, through the x11-utils tools.</summary>
internal static partial class X11
{
    /// <summary>The map state ("IsViewable", "IsUnMapped", ...) of the window of that title owned by the process, or null when it has none yet.</summary>
    public static string? MapStateOf(int pid, string title)
    {
        var tree = GameProcess.RunTool("xwininfo", "-root", "-tree") ?? "";
        foreach (Match m in WindowLine().Matches(tree))
        {
            if (m.Groups["name"].Value != title) continue;
            var id = m.Groups["id"].Value;
            var owner = GameProcess.RunTool("xprop", "-id", id, "_NET_WM_PID") ?? "";
            var pidMatch = PidLine().Match(owner);
            if (!pidMatch.Success || int.Parse(pidMatch.Groups[1].Value, CultureInfo.InvariantCulture) != pid) continue;
            var info = GameProcess.RunTool("xwininfo", "-id", id) ?? "";
            var state = MapStateLine().Match(info);
            if (state.Success) return state.Groups[1].Value;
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
