using Xunit;

namespace PulseRoad.Testing;

/// <summary>Skip reasons shared by the attributes; the text is what the test report shows.</summary>
static class Needs
{
    public const string DisplayReason = "needs a display: ./scripts/test.sh starts a virtual one (Xvfb)";

    /// <summary>Null when a window can be opened, or when under CI, where a missing display must fail the test.</summary>
    public static string? Display() => TestMachine.HasDisplay || TestMachine.IsCi ? null : DisplayReason;

    public static string? Lame() => TestMachine.OnPath("lame") ? null : "needs lame on PATH (apt-get install -y lame)";

    public static string? Nginx() => NginxServer.Executable != null
        ? null : "needs nginx (apt-get install -y --no-install-recommends nginx-light; ./scripts/test.sh installs it when it may)";
    public static string? ClickHouse() => TestMachine.ClickHouseServer() != null
        ? null : "needs clickhouse-server to start two shards on loopback (apt-get install -y clickhouse-server clickhouse-client; ./scripts/test.sh installs it)";
    public static string? Oggenc() => TestMachine.OnPath("oggenc") ? null : "needs oggenc on PATH (apt-get install -y vorbis-tools)";

    public static string? PulseAudio() => TestMachine.OnPath("pulseaudio")
        ? null : "needs a PulseAudio server to start (apt-get install -y --no-install-recommends pulseaudio pulseaudio-utils)";
}

/// <summary>A test that opens a real window: skipped without a display, except under CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { Skip = Needs.Display(); }
}

/// <summary>A table of cases drawn in a real window: skipped without a display, except under CI.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { Skip = Needs.Display(); }
}

/// <summary>A test that encodes with the lame command: skipped when it is not installed.</summary>
public sealed class LameFactAttribute : FactAttribute
{
    public LameFactAttribute() { Skip = Needs.Lame(); }
}

/// <summary>A test that encodes OGG Vorbis with the oggenc command: skipped when it is not installed.</summary>
public sealed class OggencFactAttribute : FactAttribute
{
    public OggencFactAttribute() { Skip = Needs.Oggenc(); }
}

/// <summary>A test that plays through a private PulseAudio server with a null sink: skipped when PulseAudio is not installed.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute() { Skip = Needs.PulseAudio(); }
}

/// <summary>A test against real ClickHouse servers started on loopback: skipped when clickhouse-server is not installed.</summary>
public sealed class ClickHouseFactAttribute : FactAttribute
{
    public ClickHouseFactAttribute() { Skip = Needs.ClickHouse(); }
}

/// <summary>A table of cases against real ClickHouse servers: skipped when clickhouse-server is not installed.</summary>
public sealed class ClickHouseTheoryAttribute : TheoryAttribute
{
    public ClickHouseTheoryAttribute() { Skip = Needs.ClickHouse(); }
}

/// <summary>A test that writes to /dev/full (every write fails with "no space"): skipped where the device does not exist.</summary>
public sealed class FullDeviceFactAttribute : FactAttribute
{
    public FullDeviceFactAttribute() { Skip = File.Exists("/dev/full") ? null : "needs /dev/full, a device that fails every write with \"no space left\""; }
}

/// <summary>A test that makes Linux's special files (a link to /dev/zero, a named pipe with mkfifo): skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute() { Skip = OperatingSystem.IsLinux() && File.Exists("/dev/zero") && TestMachine.OnPath("mkfifo") ? null : "needs Linux's /dev/zero and mkfifo"; }
}

/// <summary>A test against a stock nginx started by the test: skipped when nginx is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute() { Skip = Needs.Nginx(); }
}

/// <summary>A table of cases against a stock nginx started by the test: skipped when nginx is not installed.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute() { Skip = Needs.Nginx(); }
}

/// <summary>A table of cases encoded with the lame command: skipped when it is not installed.</summary>
public sealed class LameTheoryAttribute : TheoryAttribute
{
    public LameTheoryAttribute() { Skip = Needs.Lame(); }
}

/// <summary>A table of cases encoded with the oggenc command: skipped when it is not installed.</summary>
public sealed class OggencTheoryAttribute : TheoryAttribute
{
    public OggencTheoryAttribute() { Skip = Needs.Oggenc(); }
}
