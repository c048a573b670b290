using System.Numerics;

namespace Knockabout.Engine.Rendering;

// Interpolation: where each moving renderer is drawn between two fixed steps.
public sealed partial class RenderWorld
{
    /// <summary>
    /// Start of the frame: an interpolating renderer whose transform changed since its last fixed step was moved
    /// from outside the fixed steps (placed, teleported) and is drawn where it is, without sliding there.
    /// </summary>
    public override void EarlyUpdate()
    {
        foreach (var r in _dynamic)
        {
            if (r.Interpolate && r.HasCapture && r.Transform.Version != r.CapturedVersion) r.HasCapture = false;
        }
    }

    /// <summary>After every fixed step: remember the pose of renderers that interpolate.</summary>
    public override void FixedStep()
    {
        foreach (var r in _dynamic)
        {
            if (!r.Interpolate) continue;
            var t = r.Transform;
            var p = t.Position;
            var q = t.Rotation;
            if (r.HasCapture) { r.PrevPosition = r.CurrPosition; r.PrevRotation = r.CurrRotation; }
            else { r.PrevPosition = p; r.PrevRotation = q; }
            r.CurrPosition = p;
            r.CurrRotation = q;
            r.CapturedVersion = t.Version;
            r.HasCapture = true;
        }
    }

    private static Matrix4x4 DrawnMatrix(MeshRenderer r)
    {
        var t = r.Transform;
        if (r.PoseSource != null && r.PoseSource.TryGetRenderPose(out var sp, out var sq))
            return Compose(t.LossyScale, sq, sp);
        var body = r.Body;
        if (body != null && !body.IsDestroyed)
        {
            var bt = body.Transform;
            var drawnBody = Compose(bt.LossyScale, body.InterpolatedRotation, body.InterpolatedPosition);
            if (ReferenceEquals(bt, t)) return drawnBody;
            // A part below the body keeps its place relative to it.
            Matrix4x4.Invert(bt.LocalToWorld, out var toBody);
            return t.LocalToWorld * toBody * drawnBody;
        }
        if (!r.Interpolate) return t.LocalToWorld;
        if (!r.HasCapture || t.Version != r.CapturedVersion)
        {
            // Moved outside the fixed steps (placed, teleported): draw where it is now.
            r.PrevPosition = r.CurrPosition = t.Position;
            r.PrevRotation = r.CurrRotation = t.Rotation;
            r.CapturedVersion = t.Version;
            r.HasCapture = true;
            return t.LocalToWorld;
        }
        float a = Time.FixedInterpolation;
        return Compose(t.LossyScale, Quaternion.Slerp(r.PrevRotation, r.CurrRotation, a), Vector3.Lerp(r.PrevPosition, r.CurrPosition, a));
    }

    private static Matrix4x4 Compose(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
        m.Translation = position;
        return m;
    }

    /// <summary>
    /// Where an object is drawn this frame: its pose source's pose, its physics body's interpolated pose, or the
    /// interpolated pose of an interpolating renderer on it, else its transform's position. Cameras follow this so fixed-step motion does not jitter.
    /// </summary>
    public static Vector3 DrawnPosition(Transform t)
    {
        var owner = t.Owner;
        var source = owner.GetComponent<IRenderPoseSource>();
        if (source != null && source.TryGetRenderPose(out var p, out _)) return p;
        var body = owner.GetComponent<Physics.Rigidbody>();
        if (body != null) return body.InterpolatedPosition;
        var r = owner.GetComponent<MeshRenderer>();
        if (r != null && r.Interpolate && r.HasCapture && t.Version == r.CapturedVersion)
            return Vector3.Lerp(r.PrevPosition, r.CurrPosition, Time.FixedInterpolation);
        return t.Position;
    }
}
