using System.Globalization;
using Seram.Engine;

namespace Seram.Game;

/// <summary>On the player's body: volumes under a parent "CamSwitcher-" plus an index switch to that camera.</summary>
public sealed class CamSwitcher : Behaviour
{
    public List<SceneObject> cams = new();
    public int cci;

    public override void OnCreate()
    {
        cci = 0;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var entered = other.Owner;
        if (entered.Tag != "CamSwitcher") return;
        if (cci >= 0 && cci < cams.Count) cams[cci].SetActive(false);
        string parentName = entered.Parent?.Name ?? "";
        string rest = parentName.Replace("CamSwitcher-", "", StringComparison.Ordinal);
        if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0 || index >= cams.Count)
        {
            // The camera that was on stays off; the content has to carry a valid index.
            World.Log.Info($"CamSwitcher: \"{parentName}\" names no camera of {cams.Count}");
            return;
        }
        cci = index;
        cams[cci].SetActive(true);
    }
}
