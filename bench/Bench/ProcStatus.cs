using System.Globalization;

namespace PulseRoad.Bench;

/// <summary>Memory figures of a process as Linux keeps them in /proc/&lt;pid&gt;/status.</summary>
static class ProcStatus
{
    /// <summary>A field in kB ("VmRSS" resident, "VmHWM" resident high-water mark) of the process ("self" for this one), or null when it cannot be read (the process has gone).</summary>
    public static long? Kb(string process, string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + process + "/status"))
                if (line.StartsWith(key + ":", StringComparison.Ordinal))
                    return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>A field of this process in MB, NaN when it cannot be read.</summary>
    public static double SelfMb(string key) => Kb("self", key) is { } kb ? kb / 1024.0 : double.NaN;
}
