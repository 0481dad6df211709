namespace Seram.Engine.Tests.Device;

/// <summary>Tests that change process-wide state (environment variables, the console) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
