namespace Seram.Engine;

/// <summary>
/// Starts the maker's services in the game's own process (for a run with no address for them):
/// given the data folder and a sink for the server's log lines, returns its address and what
/// stops it. The composition root hands one to the game (<see cref="IGame.LocalServices"/>);
/// the engine and the game never name the server itself.
/// </summary>
public delegate Task<(string Url, IAsyncDisposable Server)> LocalServicesStarter(string dataDir, Action<string> log);
