namespace Seram.Engine;

/// <summary>
/// Depth-first walk over the active objects of the active scene, then the kept ones; a struct so a
/// frame's walk allocates nothing. A loop may leave early: foreach disposes the walk, which hands
/// its path back to the pool.
/// </summary>
public struct ActiveObjects : IDisposable
{
    private readonly World world;
    private int sceneIndex;
    private SceneObject? current;
    // Path of child indices from a root down to the current object.
    private readonly List<int> path;

    internal ActiveObjects(World world)
    {
        this.world = world;
        sceneIndex = 0;
        current = null;
        // Deep enough for any hierarchy from the start: a deeper object coming up mid-scene grows no path.
        path = world.WalkPaths.Count > 0 ? world.WalkPaths.Pop() : new List<int>(32);
        path.Clear();
    }

    public readonly ActiveObjects GetEnumerator() => this;

    public readonly SceneObject Current => current!;

    public bool MoveNext()
    {
        while (true)
        {
            if (sceneIndex == 2) return false;
            var roots = sceneIndex == 0 ? world.Scenes.ActiveScene.Roots : world.Scenes.KeptScene.Roots;
            if (current == null)
            {
                // Start at the first active root of this scene.
                if (path.Count == 0) path.Add(-1);
                int next = NextActive(roots, path[0] + 1);
                if (next < 0)
                {
                    if (sceneIndex == 1)
                    {
                        world.WalkPaths.Push(path);
                        sceneIndex = 2;
                        return false;
                    }
                    sceneIndex = 1;
                    path.Clear();
                    continue;
                }
                path[0] = next;
                current = roots[next];
                return true;
            }
            // Descend into the first active child.
            int child = NextActive(current.Children, 0);
            if (child >= 0)
            {
                path.Add(child);
                current = current.Children[child];
                return true;
            }
            // Otherwise climb until a later sibling is active.
            while (true)
            {
                var parent = current.Parent;
                if (parent == null || path.Count == 1)
                {
                    current = null;
                    break;
                }
                int sib = NextActive(parent.Children, path[^1] + 1);
                if (sib >= 0)
                {
                    path[^1] = sib;
                    current = parent.Children[sib];
                    return true;
                }
                path.RemoveAt(path.Count - 1);
                current = parent;
            }
        }
    }

    /// <summary>Ends the walk: its path goes back to the pool unless the walk already ran to its end.</summary>
    public void Dispose()
    {
        if (sceneIndex == 2) return;
        sceneIndex = 2;
        world.WalkPaths.Push(path);
    }

    private static int NextActive(IReadOnlyList<SceneObject> list, int from)
    {
        for (int i = from; i < list.Count; i++)
            if (list[i].ActiveInHierarchy && !list[i].IsRemoved) return i;
        return -1;
    }
}
