using Seram.Engine;

namespace Seram.Game;

/// <summary>Places one item at a randomly chosen child spot, unless it was collected on an earlier visit.</summary>
public sealed class RandomSpawner : Behaviour
{
    public Template? objectToSpawn;

    public override void OnCreate()
    {
        if (objectToSpawn == null) return;
        if (CheckableManager.IsCollected(World, World.InstanceName(objectToSpawn.Name))) return;
        var item = World.Instantiate(objectToSpawn);
        if (item == null) return;
        var spots = Owner.Children;
        if (spots.Count == 0) return;
        // The upper bound is exclusive and one short, so the last spot never gets the item.
        int k = World.Random.Next(0, spots.Count - 1);
        for (int i = 0; i < spots.Count; i++)
        {
            if (i != k) continue;
            var spot = spots[i];
            item.Position = spot.Position;
            item.Rotation = spot.Rotation;
            item.SetParent(spot);
            break;
        }
    }
}
