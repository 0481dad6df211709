namespace Seram.Engine;

/// <summary>
/// The game as the window starts it: builds the host over the window's sound and URL opener,
/// loads the first scene, and says what the window reads from the player's options.
/// </summary>
public interface IGame
{
    GameHost CreateHost(HostOptions options, ISoundBackend? sound, IUrlOpener? opener, bool echoLog = true);
    IWindowSettings WindowSettings(World world);
    /// <summary>Loads the first scene (or a fallback); false when nothing loaded.</summary>
    bool LoadFirstScene(GameHost host, string scene);
    /// <summary>Once the window shows the first scene of a played (not scripted) run.</summary>
    void WindowOpened(World world);
    /// <summary>The window went to the background (focus lost, minimised) during play: pause as Esc would.</summary>
    void FocusLost(World world);
    /// <summary>Starts the maker's services in this process when a run has no address for them; null when none can be.</summary>
    LocalServicesStarter? LocalServices { get; }
    /// <summary>Plays the options' script in the host; the process exit code.</summary>
    int PlayScript(GameHost host, HostOptions options);
    /// <summary>The game's main menu, a still screen the window benchmark measures.</summary>
    string MenuScene { get; }
    /// <summary>The window's check scene: lit, with a player to pause; the window benchmark measures it first.</summary>
    string CheckScene { get; }
}
