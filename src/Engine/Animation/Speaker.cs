namespace Seram.Engine;

/// <summary>
/// Says who is speaking while its object is active (a line of a conversation): the figures there
/// turn their heads to the speaker, and the speaker's jaw moves. One that names no object here (the
/// player in a cutscene, seen from his own eyes) leaves them looking at the eye.
/// </summary>
public sealed class Speaker : Component
{
    /// <summary>The object that speaks, by name.</summary>
    public string Who { get; set; } = "";

    // The speaker found once while the line shows, so a frame looks nothing up by name.
    private SceneObject? found;

    protected internal override void OnActiveChanged(bool active) => found = null;

    /// <summary>The one speaking now (the first active line's, found by name), or null.</summary>
    public static SceneObject? Current(World world)
    {
        foreach (var o in world.AllActive())
        {
            if (o.Get<Speaker>() is not { } s || s.Who.Length == 0) continue;
            if (s.found == null || s.found.IsRemoved || !s.found.ActiveInHierarchy) s.found = world.Find(s.Who);
            if (s.found != null) return s.found;
        }
        return null;
    }
}
