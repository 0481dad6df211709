/*
 * Compares the enter and leave notices of the physics world with a brute-force check over the same
 * colliders, step by step. The tests fill one collider list, which AllPairs reads live, and give
 * the objects contact behaviours that share one list of notices. A step moves objects, clears that
 * list, steps the world, then steps the reference, so both judge the same final positions. The two
 * sets of lines must match in order as well as content. One test changes a random scene as it
 * runs; the other swaps scenes under kept objects.
 */
using System.Numerics;
using Seram.Engine;
using static Seram.Engine.Tests.Physics.PhysicsFixtures;

namespace Seram.Engine.Tests.Physics;

public class BroadphaseTests
{
    /// <summary>All pairs, every step: the notices the broadphase must reproduce exactly.</summary>
    private sealed class AllPairs(List<Collider> colliders)
    {
        /// <summary>
        /// Pairs of indices into the collider list, lower index first, so a pair has one key. The
        /// list must only grow: removing or reordering an entry would make the remembered indices
        /// point at other colliders.
        /// </summary>
        private readonly HashSet<(int, int)> touching = new();

        /// <summary>Pairs overlapping after the last step whose both sides satisfy <paramref name="side"/>.</summary>
        public int Pairs(Func<Collider, bool> side) => touching.Count(p => side(colliders[p.Item1]) && side(colliders[p.Item2]));

        /// <summary>
        /// Must run once after each world step, since it compares the overlaps of now with those of
        /// its own last call. Leave lines come first, then enter lines, both sorted by index pair.
        /// </summary>
        public List<string> Step()
        {
            var live = colliders.Select(c => c.Owner.ActiveInHierarchy && !c.Owner.IsRemoved).ToArray();
            // Pairs with an inactive side are forgotten without a notice.
            touching.RemoveWhere(p => !live[p.Item1] || !live[p.Item2]);
            var now = new HashSet<(int, int)>();
            for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
            {
                // A pair that CanPair newly refuses simply stays out of the new set, so it still
                // gets leave lines, unlike a pair with an inactive side, which was dropped above
                // in silence.
                if (!live[i] || !live[j] || !PhysicsWorld.CanPair(colliders[i], colliders[j])) continue;
                if (PhysicsWorld.Overlaps(colliders[i], colliders[j])) now.Add((i, j));
            }
            var lines = new List<string>();
            foreach (var (i, j) in touching.Where(p => !now.Contains(p)).Order()) Add(lines, i, j, false);
            foreach (var (i, j) in now.Where(p => !touching.Contains(p)).Order()) Add(lines, i, j, true);
            // Replaced only after both comparisons, which need the old set as well as the new one.
            touching.Clear();
            touching.UnionWith(now);
            return lines;
        }

        /// <summary>
        /// Both sides are told, the lower index first: if O1 and O4 start to touch, the lines are
        /// O1&gt;O4 and then O4&gt;O1.
        /// </summary>
        private void Add(List<string> lines, int i, int j, bool enter)
        {
            string sign = enter ? ">" : "<";
            lines.Add($"{colliders[i].Owner.Name}{sign}{colliders[j].Owner.Name}");
            lines.Add($"{colliders[j].Owner.Name}{sign}{colliders[i].Owner.Name}");
        }
    }

    /// <summary>
    /// Box sides run from 0.3 to 2.3, sphere radii from 0.2 to 1.2. A capsule may be shorter than
    /// its own diameter, such as height 0.5 with radius 0.6, so that case is covered too.
    /// </summary>
    private static Collider RandomCollider(Random rng, bool trigger)
    {
        return rng.Next(3) switch
        {
            0 => new Collider
            {
                Shape = ColliderShape.Box,
                Size = new Vector3(0.3f + 2f * rng.NextSingle(), 0.3f + 2f * rng.NextSingle(), 0.3f + 2f * rng.NextSingle()),
                Center = new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f),
                IsTrigger = trigger,
            },
            1 => new Collider { Shape = ColliderShape.Sphere, Radius = 0.2f + rng.NextSingle(), IsTrigger = trigger },
            _ => new Collider { Shape = ColliderShape.Capsule, Radius = 0.1f + 0.5f * rng.NextSingle(), Height = 0.5f + 3f * rng.NextSingle(), IsTrigger = trigger },
        };
    }

    /// <summary>
    /// Only X and Z follow the side: 24 gives -12 to 12 on those axes, while Y stays within -2 to
    /// 2, so a smaller side means more overlaps.
    /// </summary>
    private static Vector3 RandomPoint(Random rng, float side) =>
        new((rng.NextSingle() - 0.5f) * side, (rng.NextSingle() - 0.5f) * 4f, (rng.NextSingle() - 0.5f) * side);

    private static Quaternion RandomTurn(Random rng) =>
        MathUtil.Euler(rng.NextSingle() * 360f, rng.NextSingle() * 360f, rng.NextSingle() * 360f);

    [Theory]
    [InlineData(1, 24f)]
    [InlineData(2, 24f)]
    // Crowded: dozens of colliders share each cell.
    [InlineData(3, 6f)]
    public void Broadphase_notices_equal_an_all_pairs_reference_on_a_random_scene(int seed, float side)
    {
        // Scene and motion draw from this one generator, so a seed replays the same run. An added
        // or removed draw changes everything that follows it.
        var rng = new Random(seed);
        var world = NewWorld();
        var heard = new List<(SceneObject Self, Collider Other, bool Enter, long Frame)>();
        var colliders = new List<Collider>();
        var movers = new List<SceneObject>();
        var carriers = new List<SceneObject>();
        var bodies = new List<RigidBody>();
        var sleepers = new List<SceneObject>();
        // Numbers the names. Notices are compared by owner name, so two objects sharing one could
        // hide a mismatch.
        int count = 0;

        // Builds the object but leaves adding it to the world to the caller, which may first place
        // it under a parent. The order of calls fixes the collider indices and with them the
        // expected order of notices.
        SceneObject Make(bool trigger)
        {
            var o = new SceneObject($"O{count++}") { LocalPosition = RandomPoint(rng, side), LocalRotation = RandomTurn(rng) };
            if (rng.Next(4) == 0) o.LocalScale = new Vector3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle());
            colliders.Add(o.Add(RandomCollider(rng, trigger)));
            // Some objects carry two: a move must bring both up to date.
            if (rng.Next(6) == 0) colliders.Add(o.Add(RandomCollider(rng, !trigger)));
            o.Add(new Contacts { Seen = heard });
            return o;
        }

        void AddRoot(SceneObject root) => world.Add(root);

        for (int i = 0; i < 160; i++)
        {
            var o = Make(rng.Next(3) != 0);
            AddRoot(o);
            // Three in ten objects wander and one in ten is switched on and off; the rest stay
            // put, so moving colliders also meet still ones.
            int role = rng.Next(10);
            if (role < 3) movers.Add(o);
            else if (role == 3) sleepers.Add(o);
        }
        // Carriers without colliders of their own move and turn their children.
        for (int i = 0; i < 8; i++)
        {
            var carrier = new SceneObject($"Carrier{i}") { LocalPosition = RandomPoint(rng, side) };
            for (int k = 0; k < 3; k++)
            {
                var child = Make(true);
                // Replaces the position drawn in Make with an offset of at most 2 per axis from
                // the carrier, which keeps the children close to it.
                child.LocalPosition = RandomPoint(rng, 4f);
                carrier.AddChild(child);
            }
            AddRoot(carrier);
            carriers.Add(carrier);
        }
        // A carrier two levels up: only the top object is written, the colliders move with it.
        for (int i = 0; i < 2; i++)
        {
            var carrier = new SceneObject($"DeepCarrier{i}") { LocalPosition = RandomPoint(rng, side) };
            var middle = new SceneObject($"Middle{i}") { LocalPosition = RandomPoint(rng, 2f) };
            carrier.AddChild(middle);
            for (int k = 0; k < 3; k++)
            {
                var child = Make(true);
                child.LocalPosition = RandomPoint(rng, 3f);
                middle.AddChild(child);
            }
            AddRoot(carrier);
            carriers.Add(carrier);
        }
        // Bodies moved by the physics step itself.
        for (int i = 0; i < 10; i++)
        {
            var o = Make(rng.Next(2) == 0);
            var body = o.Add(new RigidBody { Velocity = new Vector3(rng.NextSingle() * 6 - 3, 0, rng.NextSingle() * 6 - 3) });
            AddRoot(o);
            bodies.Add(body);
        }
        // A floor-sized trigger and a slowly sweeping wall-sized one exercise the oversized path.
        var floor = new SceneObject($"O{count++}") { LocalPosition = new Vector3(0, -2, 0) };
        colliders.Add(floor.Add(new Collider { Size = new Vector3(side, 0.5f, side), IsTrigger = true }));
        floor.Add(new Contacts { Seen = heard });
        AddRoot(floor);
        var sweeper = new SceneObject($"O{count++}") { LocalPosition = new Vector3(-side / 2, 0, 0) };
        colliders.Add(sweeper.Add(new Collider { Size = new Vector3(0.5f, 5f, side), IsTrigger = true }));
        sweeper.Add(new Contacts { Seen = heard });
        AddRoot(sweeper);

        // Keeps the list itself, not a copy, so colliders made later in the run are checked as
        // well.
        var reference = new AllPairs(colliders);
        int notices = 0;
        for (int step = 1; step <= 300; step++)
        {
            foreach (var m in movers)
            {
                var p = m.Position + new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.3f, rng.NextSingle() - 0.5f);
                // Keeps the wanderers inside the square, where they go on meeting things; a free
                // random walk would thin the scene out.
                m.Position = Vector3.Clamp(p, new Vector3(-side / 2, -2, -side / 2), new Vector3(side / 2, 2, side / 2));
                if (rng.Next(5) == 0) m.Rotate(0, rng.NextSingle() * 40f, 0);
            }
            foreach (var c in carriers)
            {
                c.Rotate(0, 7f, 0);
                // The shift turns full circle in about 126 steps (2π / 0.05), so a carrier circles
                // with a radius near 4 (0.2 / 0.05) instead of drifting away.
                c.Position += new Vector3(MathF.Sin(step * 0.05f) * 0.2f, 0, MathF.Cos(step * 0.05f) * 0.2f);
            }
            foreach (var b in bodies)
            {
                var p = b.Owner.Position;
                if (MathF.Abs(p.X) > side / 2 || MathF.Abs(p.Z) > side / 2) b.Velocity = -b.Velocity;
            }
            // With side 24 this is 0.16 a step: the wall crosses the square in 150 steps and
            // spends the other 150 moving out beyond it, so it both gains and loses overlaps.
            sweeper.Position += new Vector3(side / 150f, 0, 0);
            if (step % 7 == 0)
            {
                var s = sleepers[rng.Next(sleepers.Count)];
                s.SetActive(!s.ActiveSelf);
            }
            // Sleepers drift while asleep too: they wake where they are, not where they fell asleep.
            foreach (var s in sleepers)
                if (!s.ActiveSelf) s.Position += new Vector3(0.3f, 0, 0.2f);
            if (step % 25 == 0)
            {
                // An edit to a collider counts as a move.
                var c = colliders[rng.Next(colliders.Count)];
                c.IsTrigger = !c.IsTrigger;
            }
            if (step % 30 == 0)
            {
                // Ten objects join during the run, at steps 30 to 300. Their colliders go to the
                // end of the list, so their pairs sort by the highest indices.
                var o = Make(true);
                AddRoot(o);
                movers.Add(o);
            }

            heard.Clear();
            // The world goes first because this call moves the bodies; a reference stepped before
            // it would judge their old positions.
            world.Step(Dt);
            var expected = reference.Step();
            var got = heard.Select(h => $"{h.Self.Name}{(h.Enter ? ">" : "<")}{h.Other.Owner.Name}").ToList();
            // A sequence comparison, so the right notices in the wrong order fail too.
            Assert.True(expected.SequenceEqual(got), $"step {step}:\nexpected {string.Join(", ", expected)}\ngot      {string.Join(", ", got)}");
            notices += got.Count;
        }
        // Two empty lists are equal, so without this floor a scene where nothing touched would
        // pass. A pair change counts twice, once per side.
        Assert.True(notices > 500, $"only {notices} notices: the scene is too sparse to show anything");
    }

    /// <summary>
    /// Replacing scene A must drop its pairs without notices, while kept objects that still overlap
    /// must hear neither a leave nor a second enter.
    /// </summary>
    [Fact]
    public void A_scene_load_renumbers_the_slots_by_place_and_the_kept_objects_keep_their_pairs()
    {
        var rng = new Random(5);
        var heard = new List<(SceneObject Self, Collider Other, bool Enter, long Frame)>();
        var colliders = new List<Collider>();
        SceneObject Make(string name, float side)
        {
            var o = new SceneObject(name) { LocalPosition = RandomPoint(rng, side), LocalRotation = RandomTurn(rng) };
            colliders.Add(o.Add(RandomCollider(rng, rng.Next(3) != 0)));
            o.Add(new Contacts { Seen = heard });
            return o;
        }
        // ToList builds the objects once per call. A lazy sequence would make new objects, and new
        // list entries, whenever it was enumerated again.
        IEnumerable<SceneObject> Scatter(string prefix) => Enumerable.Range(0, 80).Select(i => Make(prefix + i, 16f)).ToList();
        var world = new World(new WorldOptions { Scenes = new CodeScenes().Scene("A", () => Scatter("A")).Scene("B", () => Scatter("B")), RandomSeed = 1 });
        // Loaded before the kept objects are made, so in the reference those sort after the
        // colliders of A and before those of B.
        world.Scenes.LoadNow("A");
        // Crowded walkers that outlive the scene, so they overlap each other when the slots are renumbered.
        var kept = new List<SceneObject>();
        for (int i = 0; i < 24; i++)
        {
            var o = Make("K" + i, 5f);
            world.Add(o);
            world.KeepAcrossScenes(o);
            kept.Add(o);
        }
        var reference = new AllPairs(colliders);
        int notices = 0, keptPairs = -1;
        for (int step = 1; step <= 160; step++)
        {
            if (step == 80)
            {
                // Counted before the load, from the overlaps left by step 79. The starting value
                // of -1 makes the check at the end fail if this branch is not reached.
                keptPairs = reference.Pairs(c => c.Owner.Name.StartsWith('K'));
                world.Scenes.LoadNow("B");
            }
            foreach (var k in kept)
                k.Position = Vector3.Clamp(k.Position + new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 0.6f, new Vector3(-8, -2, -8), new Vector3(8, 2, 8));
            heard.Clear();
            world.Step(Dt);
            var expected = reference.Step();
            var got = heard.Select(h => $"{h.Self.Name}{(h.Enter ? ">" : "<")}{h.Other.Owner.Name}").ToList();
            Assert.True(expected.SequenceEqual(got), $"step {step}:\nexpected {string.Join(", ", expected)}\ngot      {string.Join(", ", got)}");
            notices += got.Count;
        }
        // Without kept pairs that overlap at the load, the test would say nothing about carrying
        // them over.
        Assert.True(keptPairs >= 5, $"only {keptPairs} pairs among the kept objects at the load");
        Assert.True(notices > 200, $"only {notices} notices");
    }
}
