using System.Globalization;
using System.Runtime.InteropServices;

namespace Tidebolt.Bench.Runner;

/// <summary>
/// CPU time a running process has used, in all and by groups of its threads, read from Linux's /proc: the main
/// thread, the software renderer's threads, the .NET runtime's, and the others by name.
/// </summary>
public static partial class ThreadCpu
{
    public const string TOTAL = "total";
    public const string MAIN = "main thread";
    public const string RENDERER = "llvmpipe renderer";
    public const string RUNTIME = ".NET runtime";
    public const string UNNAMED = "unnamed native threads";

    private const int SC_CLK_TCK = 2;

    private static readonly double TICKS_PER_SECOND = OperatingSystem.IsLinux() ? Sysconf(SC_CLK_TCK) : 100;

    /// <summary>Seconds of CPU so far by group, with the process's total; null once it has gone.</summary>
    public static Dictionary<string, double>? Read(int pid)
    {
        try
        {
            var (mainName, total) = ReadStat($"/proc/{pid}/stat");
            var groups = new Dictionary<string, double> { [TOTAL] = total };
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                var tid = Path.GetFileName(task);
                var (name, seconds) = ReadStat(Path.Combine(task, "stat"));
                var group = tid == pid.ToString(CultureInfo.InvariantCulture) ? MAIN
                    : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? RENDERER
                    : name.StartsWith(".NET", StringComparison.Ordinal) ? RUNTIME
                    : name == mainName ? UNNAMED
                    : name;
                groups[group] = groups.GetValueOrDefault(group) + seconds;
            }
            return groups;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>CPU seconds per second in each group between two readings; a group new in the second counts whole.</summary>
    public static Dictionary<string, double> PerSecond(Dictionary<string, double> before, Dictionary<string, double> after, double seconds) =>
        after.ToDictionary(g => g.Key, g => (g.Value - before.GetValueOrDefault(g.Key)) / seconds);

    /// <summary>A thread's or process's name and user plus system time, from its stat line.</summary>
    private static (string Name, double Seconds) ReadStat(string file)
    {
        var line = File.ReadAllText(file);
        var open = line.IndexOf('(', StringComparison.Ordinal);
        var close = line.LastIndexOf(')');
        // After the name: state, ppid, pgrp, session, tty, tpgid, flags, minflt, cminflt, majflt, cmajflt, utime, stime.
        var fields = line[(close + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (line[(open + 1)..close], ticks / TICKS_PER_SECOND);
    }

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long Sysconf(int name);
}
