using System.Text.Json;
using Seram.Engine;

namespace Seram.Engine.Tests.Device;

public class MachineFactsTests
{
    [Fact]
    public void The_machine_line_and_its_json_name_the_cpu_the_cores_this_process_may_use_and_the_system()
    {
        Assert.False(string.IsNullOrWhiteSpace(MachineFacts.Cpu));
        Assert.Equal($"machine: {MachineFacts.Cpu}, {Environment.ProcessorCount} cores, {MachineFacts.Os}", MachineFacts.Describe());
        using var doc = JsonDocument.Parse("{" + MachineFacts.JsonMembers() + "}");
        Assert.Equal(MachineFacts.Cpu, doc.RootElement.GetProperty("cpu").GetString());
        Assert.Equal(Environment.ProcessorCount, doc.RootElement.GetProperty("cores").GetInt32());
        Assert.Equal(MachineFacts.Os, doc.RootElement.GetProperty("os").GetString());
    }
}
