using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>Six planes of a view volume, taken from a view-projection matrix (depth 0..1), normals pointing inwards.</summary>
public struct Frustum
{
    private Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _p0 = Norm(c4 + c1);
        _p1 = Norm(c4 - c1);
        _p2 = Norm(c4 + c2);
        _p3 = Norm(c4 - c2);
        _p4 = Norm(c3);
        _p5 = Norm(c4 - c3);
    }

    private static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0 ? p / l : p;
    }

    /// <summary>Whether the box touches the volume (conservative: may say yes for boxes just outside a corner).</summary>
    public readonly bool Intersects(in Bounds b)
    {
        if (b.IsEmpty) return false;
        var c = b.Center;
        var e = b.Extents;
        return Inside(_p0, c, e) && Inside(_p1, c, e) && Inside(_p2, c, e) && Inside(_p3, c, e) && Inside(_p4, c, e) && Inside(_p5, c, e);
    }

    private static bool Inside(in Vector4 p, in Vector3 c, in Vector3 e)
    {
        float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
        float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
        return d + r >= 0;
    }
}
