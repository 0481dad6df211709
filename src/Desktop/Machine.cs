using System.Globalization;

namespace Seram.Desktop;

/// <summary>The machine a benchmark ran on: the CPU's model and the cores this process may use.</summary>
internal static class Machine
{
    private static string? cpu;

    /// <summary>The CPU's model name ("AMD EPYC"), or "unknown".</summary>
    public static string Cpu => cpu ??= ReadCpu();

    public static string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{Cpu}, {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");

    private static string ReadCpu()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':', StringComparison.Ordinal) is var i and >= 0)
                        return line[(i + 1)..].Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER")) ? "unknown" : Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER")!;
    }
}
