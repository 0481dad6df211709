using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The pause menu over a playable scene: resume, options, main menu, quit. Opening it
/// freezes the game with a pause of its own (<see cref="Clock.Pause"/>); closing it ends only
/// that one, so it never unpauses what another part of the game paused.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string TemplateName = "PauseMenu";
    public static readonly string InstanceName = World.InstanceName(TemplateName);

    /// <summary>Scene loaded by the main-menu button.</summary>
    [SceneName] public string mainMenuScene = "MainMenu";

    private GameLanguage? heard;
    private Action? relabel;

    /// <summary>True between <see cref="Pause"/> and <see cref="Resume"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The open pause menu of the world, or null.</summary>
    public static PauseMenu? Current(World world) => world.FindInstance(TemplateName)?.Get<PauseMenu>();

    /// <summary>
    /// Reacts to the pause keys (Esc, gamepad Start) of this frame: closes the options screen
    /// or the menu when one is open, else opens the menu over a scene the player walks in.
    /// The host calls it once per frame, before the world's step.
    /// </summary>
    public static void Poll(World world)
    {
        var input = world.Input;
        if (!input.WasPressed(Key.Escape) && !input.WasPressed(Key.GamepadStart)) return;
        var options = OptionsScreen.Current(world);
        if (options != null)
        {
            options.Close();
            return;
        }
        var open = Current(world);
        if (open != null)
        {
            open.Resume();
            return;
        }
        if (FirstPersonController.Active(world) != null) Open(world);
    }

    /// <summary>Shows the pause menu and freezes the game; returns the menu (null without its template).</summary>
    public static PauseMenu? Open(World world)
    {
        var existing = Current(world);
        if (existing != null) return existing;
        var menu = world.Instantiate(TemplateName)?.Get<PauseMenu>();
        if (menu == null) return null;
        menu.Pause();
        return menu;
    }

    /// <summary>Freezes the game until the menu resumes (other pauses are theirs to end).</summary>
    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        World.Clock.Pause(this);
        Localise();
        // A language chosen in the options over this menu shows here at once.
        heard = GameLanguage.Of(World);
        relabel ??= Localise;
        if (heard != null) heard.Changed += relabel;
    }

    private void Localise()
    {
        var language = GameLanguage.Of(World);
        SetText(language, "PauseTitle", "Paused", "Jeda");
        SetText(language, "PauseResume", "Resume", "Lanjutkan");
        SetText(language, "PauseOptions", "Options", "Pengaturan");
        SetText(language, "PauseMainMenu", "Main menu", "Menu utama");
        SetText(language, "PauseQuit", "Quit", "Keluar");
    }

    private void SetText(GameLanguage? language, string child, string en, string id)
    {
        var w = Owner.FindChild(child)?.Get<TextWidget>();
        if (w != null) w.Text = language?.SayIdEn(id, en) ?? en;
    }

    /// <summary>Closes the menu and ends its pause (other pauses are theirs to end).</summary>
    public void Resume()
    {
        Unpause();
        World.Remove(Owner);
    }

    /// <summary>Opens the options screen over the menu; closing it shows the menu again.</summary>
    public void Options()
    {
        var screen = OptionsScreen.Open(World);
        if (screen == null) return;
        Owner.SetActive(false);
        screen.ReturnTo = Owner;
    }

    /// <summary>Leaves the scene for the main menu.</summary>
    public void MainMenu()
    {
        Unpause();
        World.Remove(Owner);
        World.Scenes.Load(mainMenuScene);
    }

    public void Quit()
    {
        Unpause();
        World.Quit();
    }

    // The menu may leave with its scene, even while hidden behind the options screen.
    protected override void OnDetach()
    {
        if (heard != null) heard.Changed -= relabel;
        heard = null;
        Unpause();
    }

    private void Unpause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        World.Clock.Resume(this);
    }
}
