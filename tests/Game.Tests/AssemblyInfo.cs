// Each world keeps its own game state, so game tests run side by side; the few that change
// process-wide state say so with the collection below.
namespace Seram.Game.Tests;

/// <summary>Tests that change process-wide state (the in-process server's starter) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
