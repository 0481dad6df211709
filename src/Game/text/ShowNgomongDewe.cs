using Seram.Engine;

namespace Seram.Game;

/// <summary>Pops up a monologue bubble when its scene starts, until the story has collected this object's name.</summary>
public sealed class ShowNgomongDewe : Behaviour, ISpawnsTemplates
{
    public string textId = "ID";
    public string textEn = "EN";

    public void NameSpawns(List<string> names) => names.Add("NgomongDewe");

    public override void OnCreate()
    {
        var line = string.Equals(GameLanguage.For(this)?.currentLanguage, "en", StringComparison.Ordinal) ? textEn : textId;
        if (CheckableManager.IsCollected(World, Owner.Name)) return;
        // Fill the bubble just made, not an older one still on screen under the same name.
        var bubble = World.Instantiate("NgomongDewe");
        bubble?.Get<NgomongDeweText>()?.SetText(line);
    }
}
