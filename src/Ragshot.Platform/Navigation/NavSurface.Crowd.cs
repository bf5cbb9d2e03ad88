/*
 * Advances the registered agents from OnPreUpdate, after checking that the baked grid is wide
 * enough for them. Steering and finishing are separate passes with Separate between them, so
 * pushes come after the active agents have steered and before they finish. Add and Remove maintain
 * the shared list that these loops walk.
 */
using System.Numerics;

namespace Ragshot.Platform;

// Steps the scene's agents each frame: each steers, the crowd keeps apart, each finishes its move.
public sealed partial class NavSurface
{
    internal void Add(NavAgent a) => _agents.Add(a);
    internal void Remove(NavAgent a) => _agents.Remove(a);

    protected internal override void OnPreUpdate(float dt)
    {
        if (_agents.Count == 0) return;
        // A bad frame time becomes zero: agents still steer and finish, but Separate returns at
        // once.
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        // Obstacles were grown by the baked radius, so a wider agent forces a rebake; the small
        // margin absorbs float rounding.
        if (IsBaked && NeededRadius() > BakedRadius + 1e-3f) IsBaked = false;
        EnsureBaked();
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.IsActiveAndEnabled) continue;
            Engine.Guard(a, "navigate", (a, dt), static s => s.a.Steer(s.dt));
        }
        Separate(dt);
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.IsActiveAndEnabled) continue;
            Engine.Guard(a, "navigate", (a, dt), static s => s.a.Finish(s.dt));
        }
    }

    // Agents keep apart: overlapping pairs are pushed out along the line between them.
    private void Separate(float dt)
    {
        if (dt <= 0) return;
        var n = _agents.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (!a.IsActiveAndEnabled || !a.OnSurface) continue;
            for (var j = i + 1; j < n; j++)
            {
                var b = _agents[j];
                if (!b.IsActiveAndEnabled || !b.OnSurface) continue;
                var d = new Vector2(b.SimPosition.X - a.SimPosition.X, b.SimPosition.Z - a.SimPosition.Z);
                var min = a.Radius + b.Radius;
                var len2 = d.LengthSquared();
                // Height is tested apart from the horizontal distance, so agents on different
                // floors don't push each other.
                if (len2 >= min * min || MathF.Abs(b.SimPosition.Y - a.SimPosition.Y) > MathF.Max(a.Height, b.Height)) continue;
                var len = MathF.Sqrt(len2);
                // Two agents on the same spot part along a fixed, index-based direction.
                var dir = len > 1e-4f ? d / len : new Vector2(MathF.Cos(i * 2.39996f + j), MathF.Sin(i * 2.39996f + j));
                // Each agent takes half the overlap: radii of 0.5 at distance 0.6 give 0.2 apiece.
                var push = (min - len) * 0.5f;
                a.PushBy(new Vector3(-dir.X * push, 0, -dir.Y * push));
                b.PushBy(new Vector3(dir.X * push, 0, dir.Y * push));
            }
        }
    }
}
