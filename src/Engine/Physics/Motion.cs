using System.Numerics;

namespace Seram.Engine;

public sealed partial class PhysicsWorld
{
    // Contacts pushing up at least this much (about 60 degrees from level) count as standing on ground.
    private const float GroundNormalY = 0.5f;
    // While rising or falling, anything touched above or below more than this steeply holds the motor.
    private const float SupportNormalY = 0.05f;

    private readonly List<Collider> solids = new();

    /// <summary>A sphere swept along a segment, offset from its object's position.</summary>
    private readonly struct Probe(Vector3 low, Vector3 high, float radius, bool flat)
    {
        public readonly Vector3 Low = low;
        public readonly Vector3 High = high;
        public readonly float Radius = radius;
        // Vehicles stay on their height: only sideways pushes count.
        public readonly bool Flat = flat;
    }

    private struct Hits
    {
        public bool Ground;
        public bool Ceiling;
        public bool Wall;
        // Highest point of the ground that holds the probe up.
        public float SupportY;
    }

    private void MoveBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic || !b.Owner.ActiveInHierarchy) continue;
            if (b.UseGravity) b.Velocity += Gravity * dt;
            var v = b.Velocity;
            if (v != Vector3.Zero) b.Owner.Position += v * dt;
        }
    }

    /// <summary>Collects the solid colliders near the bounds that do not belong to the moving object.</summary>
    private void GatherSolids(SceneObject self, Vector3 min, Vector3 max)
    {
        solids.Clear();
        candidates.Clear();
        int q = ++queryStamp;
        if (!grid.Query(min, max, q, candidates))
        {
            for (int i = 0; i < slotCount; i++)
                if (slots[i] != null && boxes[i].Meets(min, max)) candidates.Add(i);
        }
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = slots[candidates[i]]!;
            if (c.IsTrigger || !c.InGrid || !c.Live || c.Owner == self || c.BodyOwner == self) continue;
            solids.Add(c);
        }
        candidates.Clear();
    }

    /// <summary>Moves in small sub-steps (never more than half the radius, so no wall is skipped) and pushes out of solids after each.</summary>
    private enum Push { Along, Vertical, Sideways }

    private Vector3 Slide(Vector3 pos, Vector3 delta, in Probe probe, ref Hits hits, Push push = Push.Along)
    {
        float len = delta.Length();
        if (len <= 0f) return Resolve(pos, probe, ref hits, push);
        float maxStep = MathF.Max(0.02f, probe.Radius * 0.5f);
        int n = Math.Clamp((int)MathF.Ceiling(len / maxStep), 1, 512);
        var part = delta / n;
        for (int i = 0; i < n; i++) pos = Resolve(pos + part, probe, ref hits, push);
        return pos;
    }

    /// <summary>
    /// Pushes the probe out of every solid it sinks into, along the contact normal. Rising or
    /// falling onto something (Vertical) is undone straight up or down, so landing on a ledge's
    /// edge keeps the ground gained instead of sliding back off the corner; walking across at
    /// step height (Sideways) is only held back, so a ledge's corner cannot lift it higher.
    /// </summary>
    private Vector3 Resolve(Vector3 pos, in Probe probe, ref Hits hits, Push push)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            bool pushed = false;
            for (int i = 0; i < solids.Count; i++)
            {
                if (!Geometry.Penetration(shapes[solids[i].Slot], pos + probe.Low, pos + probe.High, probe.Radius, out var n, out float depth, out float reach, out var touch)) continue;
                if (depth <= 1e-6f) continue;
                if (probe.Flat)
                {
                    if (MathF.Abs(n.Y) > 0.9f) continue;
                    n.Y = 0f;
                    n = Vector3.Normalize(n);
                    pos += n * depth;
                    hits.Wall = true;
                    pushed = true;
                    continue;
                }
                if (push == Push.Sideways && MathF.Abs(n.Y) <= 0.9f)
                {
                    var flat = new Vector3(n.X, 0f, n.Z);
                    if (flat.LengthSquared() > 1e-12f)
                    {
                        pos += Vector3.Normalize(flat) * depth;
                        hits.Wall = true;
                        pushed = true;
                        continue;
                    }
                }
                if (push == Push.Vertical && reach > 0f && MathF.Abs(n.Y) > SupportNormalY)
                {
                    // Separation from the touching point, then the height change that makes it exactly the reach.
                    var d = n * (reach - depth);
                    float side = d.X * d.X + d.Z * d.Z;
                    float rise = MathF.Sign(n.Y) * MathF.Sqrt(MathF.Max(0f, reach * reach - side)) - d.Y;
                    pos.Y += rise;
                    if (n.Y > 0f) Support(ref hits, touch.Y);
                    else hits.Ceiling = true;
                    pushed = true;
                    continue;
                }
                pos += n * depth;
                pushed = true;
                if (n.Y >= GroundNormalY) Support(ref hits, touch.Y);
                else if (n.Y <= -GroundNormalY) hits.Ceiling = true;
                else hits.Wall = true;
            }
            if (!pushed) break;
        }
        return pos;
    }

    private static void Support(ref Hits hits, float y)
    {
        hits.SupportY = hits.Ground ? MathF.Max(hits.SupportY, y) : y;
        hits.Ground = true;
    }

    /// <summary>True when the motor moved.</summary>
    private bool MoveMotor(CharacterMotor m, float dt)
    {
        var self = m.Owner;
        var start = self.Position;
        var move = m.PendingMove;
        m.PendingMove = Vector3.Zero;
        float r = MathF.Max(0.01f, m.Radius);
        float h = MathF.Max(2f * r, m.Height);
        var probe = new Probe(new Vector3(0f, r, 0f), new Vector3(0f, h - r, 0f), r, flat: false);

        m.VerticalSpeed -= m.Gravity * dt;
        float fall = m.VerticalSpeed * dt + move.Y;
        var across = new Vector3(move.X, 0f, move.Z);
        float step = MathF.Max(0f, m.StepOffset);

        float reach = across.Length() + step + MathF.Abs(fall) + r;
        GatherSolids(self, start - new Vector3(reach), start + new Vector3(reach, h + reach, reach));

        var hits = new Hits();
        var pos = start;
        bool stepped = false;
        if (m.IsGrounded && fall <= 0f && step > 0f && across != Vector3.Zero)
        {
            // Up by the step height, across, then down again: a ledge lower than the step is climbed.
            var up = new Hits();
            var raised = Slide(start, new Vector3(0f, step, 0f), probe, ref up);
            var side = new Hits();
            var moved = Slide(raised, across, probe, ref side, Push.Sideways);
            // Down to the starting height and a step lower, so stairs and slopes downwards keep it on the ground.
            pos = Slide(moved, new Vector3(0f, start.Y - moved.Y + fall - step, 0f), probe, ref hits, Push.Vertical);
            if (!hits.Ground)
            {
                // Walked off an edge: no snapping down, it falls from where it was.
                hits = new Hits();
                pos = Slide(moved, new Vector3(0f, start.Y - moved.Y + fall, 0f), probe, ref hits, Push.Vertical);
            }
            hits.Wall |= side.Wall;
            // Held up by an edge higher than the step (the capsule's round bottom overhangs it): walk plainly instead.
            stepped = !hits.Ground || hits.SupportY <= start.Y + step + 1e-3f;
        }
        if (!stepped)
        {
            hits = new Hits();
            var side = new Hits();
            pos = Slide(start, across, probe, ref side);
            pos = Slide(pos, new Vector3(0f, fall, 0f), probe, ref hits, Push.Vertical);
            hits.Wall |= side.Wall;
            hits.Ceiling |= side.Ceiling;
        }

        m.IsGrounded = hits.Ground;
        if (hits.Ground && m.VerticalSpeed < 0f) m.VerticalSpeed = 0f;
        if (hits.Ceiling && m.VerticalSpeed > 0f) m.VerticalSpeed = 0f;
        if (Vector3.DistanceSquared(pos, start) <= 1e-14f) return false;
        self.Position = pos;
        return true;
    }

    /// <summary>True when the car moved or turned.</summary>
    private bool MoveVehicle(VehicleController v, float dt)
    {
        float speed = v.Speed;
        if (v.Throttle > 0f)
        {
            // Forward pedal while rolling back brakes first.
            speed = speed < 0f
                ? MathF.Min(0f, speed + v.BrakeDeceleration * v.Throttle * dt)
                : speed + v.Acceleration * v.Throttle * dt;
        }
        if (v.Brake > 0f)
        {
            // Brake while rolling forward; once stopped the same pedal reverses.
            speed = speed > 0f
                ? MathF.Max(0f, speed - v.BrakeDeceleration * v.Brake * dt)
                : speed - v.Acceleration * v.Brake * dt;
        }
        if (v.HandBrake > 0f) speed = Toward(speed, 2f * v.BrakeDeceleration * v.HandBrake * dt);
        if (v.Throttle <= 0f && v.Brake <= 0f) speed = Toward(speed, v.RollingDeceleration * dt);
        speed = Math.Clamp(speed, -v.MaxReverseSpeed, v.MaxSpeed);

        var self = v.Owner;
        var rotation = self.Rotation;
        float steer = v.Steering * v.MaxSteerDegrees * MathUtil.Deg2Rad;
        bool turned = false;
        if (speed != 0f && steer != 0f && v.WheelBase > 0f)
        {
            float yawRate = speed / v.WheelBase * MathF.Tan(steer);
            // Positive steering turns towards the car's right, which is -X in its own frame.
            rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yawRate * dt) * rotation);
            turned = true;
        }
        var start = self.Position;
        float r = MathF.Max(0.05f, v.Radius);
        // The body is a level capsule from bumper to bumper, so neither end goes into a wall or a house.
        float half = MathF.Max(0f, v.Length * 0.5f - r);
        float reach = MathF.Abs(speed * dt) + r + half;
        var centre = new Vector3(0f, v.GroundClearance + r, 0f);
        GatherSolids(self, start + centre - new Vector3(reach), start + centre + new Vector3(reach));
        var pos = start;
        if (turned && half > 0f)
        {
            // The ends swing with a turn: a little is pushed clear, more than that and the turn waits.
            var swing = new Hits();
            var clear = Resolve(start, BodyProbe(rotation, centre, half, r), ref swing, Push.Along);
            if (swing.Wall && Vector3.DistanceSquared(clear, start) > 0.09f)
            {
                rotation = self.Rotation;
                turned = false;
            }
            else pos = clear;
        }
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var delta = forward * (speed * dt);
        if (delta != Vector3.Zero)
        {
            var hits = new Hits();
            var from = pos;
            pos = Slide(pos, delta, BodyProbe(rotation, centre, half, r), ref hits);
            if (hits.Wall)
            {
                v.WallHits++;
                // Blocked: keep only the speed actually made along the heading; head-on, it bounces back a little.
                float made = Vector3.Dot(pos - from, forward) / dt;
                float before = speed;
                if (speed > 0f) speed = Math.Clamp(made, 0f, speed);
                else speed = Math.Clamp(made, speed, 0f);
                if (MathF.Abs(before) > 3f && MathF.Abs(speed) < MathF.Abs(before) * 0.3f)
                    speed = -Math.Clamp(before * 0.25f, -2.5f, 2.5f);
            }
        }
        v.Speed = speed;
        if (turned) self.Rotation = rotation;
        if (pos != start) self.Position = pos;
        return turned || pos != start;
    }

    /// <summary>The car's body for this heading: a level capsule through its centre, <paramref name="half"/> to each end.</summary>
    private static Probe BodyProbe(Quaternion rotation, Vector3 centre, float half, float radius)
    {
        var along = Vector3.Transform(Vector3.UnitZ, rotation) * half;
        along.Y = 0f;
        return new Probe(centre - along, centre + along, radius, flat: true);
    }

    private static float Toward(float value, float amount) =>
        value > 0f ? MathF.Max(0f, value - amount) : MathF.Min(0f, value + amount);
}
