using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Drizzle.Engine.Diagnostics;

/// <summary>
/// A text file a player can attach to a bug report when the program stops on an error nobody handled: the
/// exception with its stack trace, the last log lines and the version. Only the newest <see cref="KeptReports"/>
/// stay, so a program that fails at every start does not fill the folder.
/// </summary>
public static class CrashReport
{
    public const string FilePrefix = "crash-";
    public const int KeptReports = 10;

    private const string StampFormat = "yyyyMMdd-HHmmss";

    /// <summary>Writes a report into <paramref name="folder"/> and returns its path, or null when it could not be written.</summary>
    public static string? Write(string folder, string program, string version, Exception error, IReadOnlyList<string> lastLogLines, DateTimeOffset time)
    {
        try
        {
            var path = FreePath(folder, time);
            File.WriteAllText(path, Text(program, version, error, lastLogLines, time));
            Prune(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Text(string program, string version, Exception error, IReadOnlyList<string> lastLogLines, DateTimeOffset time)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{program} stopped on an error.\n");
        text.Append(CultureInfo.InvariantCulture, $"Time: {time.UtcDateTime:yyyy-MM-ddTHH:mm:ssZ}\n");
        text.Append(CultureInfo.InvariantCulture, $"Version: {version}\n");
        text.Append(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}\n");
        text.Append("\nException:\n").Append(error).Append('\n');
        text.Append("\nLast log lines:\n");
        foreach (var line in lastLogLines) text.Append(line).Append('\n');
        return text.ToString();
    }

    private static string FreePath(string folder, DateTimeOffset time)
    {
        var stem = FilePrefix + time.UtcDateTime.ToString(StampFormat, CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".txt");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.txt");
        return path;
    }

    private static void Prune(string folder)
    {
        var reports = Directory.GetFiles(folder, FilePrefix + "*.txt");
        if (reports.Length <= KeptReports) return;
        Array.Sort(reports, Oldest);
        for (var i = 0; i < reports.Length - KeptReports; i++) File.Delete(reports[i]);
    }

    // By the time in the name, then by its counter ("-2" after none, "-10" after "-9"): file times are too coarse
    // to tell reports of one moment apart.
    private static int Oldest(string a, string b)
    {
        var stamp = Path.GetDirectoryName(a)!.Length + 1 + FilePrefix.Length + StampFormat.Length;
        var byTime = string.CompareOrdinal(a, 0, b, 0, stamp);
        if (byTime != 0) return byTime;
        var byCounter = a.Length.CompareTo(b.Length);
        return byCounter != 0 ? byCounter : string.CompareOrdinal(a, b);
    }
}
