using System.ComponentModel;
using System.Diagnostics;

namespace Tidebolt.Bench.Runner;

/// <summary>
/// A PulseAudio server of the benchmark's own, on a socket in a folder of its own, whose only sink is a null sink:
/// the game's sound goes through it as through a desktop's sound server, whose mixer waits for the device's clock.
/// ALSA's null device, the machine's default here, never makes the mixer wait and keeps a core busy.
/// </summary>
public sealed class PulseServer : IDisposable
{
    private static readonly TimeSpan STARTUP = TimeSpan.FromSeconds(10);

    private readonly Process process;
    private readonly string folder;

    private PulseServer(Process process, string folder, string socket)
    {
        this.process = process;
        this.folder = folder;
        Address = "unix:" + socket;
    }

    /// <summary>What a client is given in PULSE_SERVER to play through this server.</summary>
    public string Address { get; }

    /// <summary>Starts the server with its state in a new temporary folder and waits until its socket takes clients.</summary>
    public static PulseServer Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"tidebolt-bench-pulse-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var socket = Path.Combine(folder, "native");
        var log = Path.Combine(folder, "pulse.log");
        var info = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardInput = true };
        foreach (var arg in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=file:" + log,
            "-L", "module-null-sink sink_name=bench",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
        })
        {
            info.ArgumentList.Add(arg);
        }
        // Nothing of the user's own sound server: its cookie, configuration, runtime folder or session bus.
        foreach (var name in new[] { "PULSE_SERVER", "PULSE_RUNTIME_PATH", "PULSE_CONFIG_PATH", "DBUS_SESSION_BUS_ADDRESS" })
        {
            info.Environment.Remove(name);
        }
        info.Environment["HOME"] = folder;
        info.Environment["XDG_RUNTIME_DIR"] = folder;
        info.Environment["XDG_CONFIG_HOME"] = folder;
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("pulseaudio did not start");
        }
        catch (Win32Exception)
        {
            Directory.Delete(folder, recursive: true);
            throw new ToolMissingException("the sound server for the window runs needs pulseaudio (Debian: apt-get install pulseaudio)");
        }
        var server = new PulseServer(process, folder, socket);
        var clock = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (process.HasExited || clock.Elapsed > STARTUP)
            {
                var said = File.Exists(log) ? File.ReadAllText(log).Trim() : "";
                server.Dispose();
                throw new RunFailedException($"the PulseAudio server did not open its socket: {said}");
            }
            Thread.Sleep(20);
        }
        return server;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
