using System.Globalization;
using System.Runtime.InteropServices;

namespace Seram.Engine;

/// <summary>
/// What machine a figure comes from: the CPU's model and the cores this process may use (a
/// <c>taskset</c> limit shows), so benchmark figures from two machines are never mixed up.
/// </summary>
public static class MachineFacts
{
    // Read once a process: the CPU does not change under it, and every thread may ask.
    private static string? cpu;

    /// <summary>The CPU's model name, or the processor architecture where the system does not say.</summary>
    public static string Cpu => cpu ??= ReadCpu();

    /// <summary>The cores this process may run on.</summary>
    public static int Cores => Environment.ProcessorCount;

    /// <summary>The operating system as it names itself, e.g. "Debian GNU/Linux 12 (bookworm)".</summary>
    public static string Os => RuntimeInformation.OSDescription;

    /// <summary>One printable line, e.g. "machine: AMD EPYC, 15 cores, Debian GNU/Linux 12 (bookworm)".</summary>
    public static string Describe() => string.Create(CultureInfo.InvariantCulture, $"machine: {Cpu}, {Cores} cores, {Os}");

    /// <summary>The same facts as JSON members (no braces), to start a benchmark's JSON object with: "cpu", "cores", "os".</summary>
    public static string JsonMembers() => string.Create(CultureInfo.InvariantCulture,
        $"\"cpu\": \"{Escape(Cpu)}\", \"cores\": {Cores}, \"os\": \"{Escape(Os)}\"");

    private static string ReadCpu()
    {
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    // x86 says "model name"; some Arm kernels say only "Hardware" or "Processor".
                    int colon = line.IndexOf(':', StringComparison.Ordinal);
                    if (colon < 0) continue;
                    var key = line[..colon].Trim();
                    var value = line[(colon + 1)..].Trim();
                    if (value.Length > 0 && (key == "model name" || key == "Hardware" || key == "Processor")) return value;
                }
            }
            if (OperatingSystem.IsWindows() && Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER") is { Length: > 0 } id) return id;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
