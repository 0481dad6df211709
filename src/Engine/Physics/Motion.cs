using System.Numerics;

namespace Seram.Engine;

public sealed partial class PhysicsWorld
{
    // Contacts pushing up at least this much (about 60 degrees from level) count as standing on ground.
    private const float GroundNormalY = 0.5f;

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
            for (int i = 0; i < colliders.Count; i++)
                if (colliders[i].Live && colliders[i].InGrid) candidates.Add(colliders[i]);
        }
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.IsTrigger || !c.InGrid || c.Owner == self || c.BodyOwner == self) continue;
            if (c.Form.Max.X < min.X || c.Form.Min.X > max.X || c.Form.Max.Y < min.Y || c.Form.Min.Y > max.Y
                || c.Form.Max.Z < min.Z || c.Form.Min.Z > max.Z) continue;
            solids.Add(c);
        }
        candidates.Clear();
    }

    /// <summary>Moves in small sub-steps (never more than half the radius, so no wall is skipped) and pushes out of solids after each.</summary>
    private Vector3 Slide(Vector3 pos, Vector3 delta, in Probe probe, ref Hits hits)
    {
        float len = delta.Length();
        if (len <= 0f) return Resolve(pos, probe, ref hits);
        float maxStep = MathF.Max(0.02f, probe.Radius * 0.5f);
        int n = Math.Clamp((int)MathF.Ceiling(len / maxStep), 1, 512);
        var part = delta / n;
        for (int i = 0; i < n; i++) pos = Resolve(pos + part, probe, ref hits);
        return pos;
    }

    private Vector3 Resolve(Vector3 pos, in Probe probe, ref Hits hits)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            bool pushed = false;
            for (int i = 0; i < solids.Count; i++)
            {
                if (!Geometry.Penetration(solids[i].Form, pos + probe.Low, pos + probe.High, probe.Radius, out var n, out float depth)) continue;
                if (depth <= 1e-6f) continue;
                if (probe.Flat)
                {
                    if (MathF.Abs(n.Y) > 0.9f) continue;
                    n.Y = 0f;
                    n = Vector3.Normalize(n);
                }
                pos += n * depth;
                pushed = true;
                if (n.Y >= GroundNormalY) hits.Ground = true;
                else if (n.Y <= -GroundNormalY) hits.Ceiling = true;
                else hits.Wall = true;
            }
            if (!pushed) break;
        }
        return pos;
    }

    private void MoveMotor(CharacterMotor m, float dt)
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
        Vector3 pos;
        if (m.IsGrounded && fall <= 0f && step > 0f && across != Vector3.Zero)
        {
            // Up by the step height, across, then down again: a ledge lower than the step is climbed.
            var up = new Hits();
            var raised = Slide(start, new Vector3(0f, step, 0f), probe, ref up);
            var side = new Hits();
            pos = Slide(raised, across, probe, ref side);
            pos = Slide(pos, new Vector3(0f, start.Y - raised.Y + fall, 0f), probe, ref hits);
            hits.Wall |= side.Wall;
        }
        else
        {
            var side = new Hits();
            pos = Slide(start, across, probe, ref side);
            pos = Slide(pos, new Vector3(0f, fall, 0f), probe, ref hits);
            hits.Wall |= side.Wall;
            hits.Ceiling |= side.Ceiling;
        }

        m.IsGrounded = hits.Ground;
        if (hits.Ground && m.VerticalSpeed < 0f) m.VerticalSpeed = 0f;
        if (hits.Ceiling && m.VerticalSpeed > 0f) m.VerticalSpeed = 0f;
        if (Vector3.DistanceSquared(pos, start) > 1e-14f) self.Position = pos;
    }

    private void MoveVehicle(VehicleController v, float dt)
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
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var start = self.Position;
        var delta = forward * (speed * dt);
        var pos = start;
        if (delta != Vector3.Zero)
        {
            float r = MathF.Max(0.05f, v.Radius);
            var centre = new Vector3(0f, v.GroundClearance + r, 0f);
            float reach = delta.Length() + r;
            GatherSolids(self, start + centre - new Vector3(reach), start + centre + new Vector3(reach));
            var hits = new Hits();
            pos = Slide(start, delta, new Probe(centre, centre, r, flat: true), ref hits);
            if (hits.Wall)
            {
                // Blocked: keep only the speed actually made along the heading.
                float made = Vector3.Dot(pos - start, forward) / dt;
                if (speed > 0f) speed = Math.Clamp(made, 0f, speed);
                else speed = Math.Clamp(made, speed, 0f);
            }
        }
        v.Speed = speed;
        if (turned) self.Rotation = rotation;
        if (pos != start) self.Position = pos;
    }

    private static float Toward(float value, float amount) =>
        value > 0f ? MathF.Max(0f, value - amount) : MathF.Min(0f, value + amount);
}
