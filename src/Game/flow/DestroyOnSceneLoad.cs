using Seram.Engine;

namespace Seram.Game;

/// <summary>Holds a loading cover that goes up while scenes are swapped and comes down 1 s after the new one has loaded.</summary>
public sealed class DestroyOnSceneLoad : Behaviour
{
    public SceneObject? loadingoverlay;

    private Action<Scene>? loaded;
    private Action<Scene, Scene>? changed;
    private Action<Scene>? unloaded;
    private Routine? hiding;

    public override void OnEnabled()
    {
        World.Log.Info("DestroyOnSceneLoad enabled");
        // One delegate each, made once, so unsubscribing removes exactly what was added.
        loaded ??= OnSceneLoaded;
        changed ??= ChangedActiveScene;
        unloaded ??= OnSceneUnloaded;
        var scenes = World.Scenes;
        scenes.Loaded += loaded;
        scenes.ActiveChanged += changed;
        scenes.Unloaded += unloaded;
    }

    public override void OnDisabled()
    {
        var scenes = World.Scenes;
        scenes.Loaded -= loaded;
        scenes.ActiveChanged -= changed;
        scenes.Unloaded -= unloaded;
    }

    public void OnSceneLoaded(Scene scene)
    {
        World.Log.Info("OnSceneLoaded: " + scene.Name);
        // The load's mode, as the log has always said it: every load replaces the whole scene.
        World.Log.Info("Single");
        // Each load's cover comes down 1 s after its own notice, never on an earlier load's clock.
        StopRoutine(hiding);
        hiding = StartRoutine(HideLoadingOVerlay());
    }

    public IEnumerator<Wait> HideLoadingOVerlay()
    {
        // Real time: a menu opened over the new scene (a pause, the brightness screen) never holds the cover up.
        yield return Wait.RealSeconds(1f);
        loadingoverlay?.SetActive(false);
    }

    public void ChangedActiveScene(Scene current, Scene next)
    {
        StopRoutine(hiding);
        loadingoverlay?.SetActive(true);
        World.Log.Info("Scene Changed!");
    }

    public void OnSceneUnloaded(Scene scene)
    {
        StopRoutine(hiding);
        loadingoverlay?.SetActive(true);
    }
}
