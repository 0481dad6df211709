namespace Seram.Engine;

/// <summary>
/// Says who is speaking while its object is active (a line of a conversation): the figures there
/// turn their heads to the speaker, and the speaker's jaw moves. "Player" is the player: the eye.
/// </summary>
public sealed class Speaker : Component
{
    /// <summary>The object that speaks, by name; "Player" for the player.</summary>
    public string Who { get; set; } = "";

    // The speaker found once while the line shows, so a frame looks nothing up by name.
    private SceneObject? found;

    protected internal override void OnActiveChanged(bool active) => found = null;

    /// <summary>The figure speaking now (the first active line's), or null: no one, or the player.</summary>
    public static SceneObject? Current(World world)
    {
        foreach (var o in world.AllActive())
        {
            if (o.Get<Speaker>() is not { } s || s.Who.Length == 0 || s.Who == "Player") continue;
            if (s.found == null || s.found.IsRemoved || !s.found.ActiveInHierarchy) s.found = world.Find(s.Who);
            if (s.found != null) return s.found;
        }
        return null;
    }
}
