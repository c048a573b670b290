using System.Numerics;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Animation;

/// <summary>
/// Blends a body between its animated skeleton and its ragdoll: a second set of bones (children of
/// <c>ragdoll</c>, each with a rigid body, colliders and joints) named like the skeleton bones they shadow.
///
/// "default": the ragdoll bones are kinematic and follow the animated pose through their velocities, so they
/// touch and push what they meet. "fallen": the bones become dynamic, keeping the velocities they had, and
/// the visible skeleton follows the ragdoll. Beginning "default" from "fallen" blends the visible pose from
/// where the ragdoll lies back into the animation over <c>blendDuration</c> seconds, the kinematic bones
/// following the visible pose throughout. Transitions begin at once; nobody waits for them.
///
/// The ragdoll is taken out of the animated object at start (under the object's parent, or to the scene root),
/// so moving the animated object never drags the simulated bones; it is removed with this component.
/// </summary>
[ExecutionOrder(-300)]
public sealed class PoseBlender : Behaviour
{
    public const string DefaultStateName = "default";
    public const string FallenStateName = "fallen";

    /// <summary>The object whose children are the ragdoll bones.</summary>
    [DesignerField] private SceneObject? ragdoll = null;
    /// <summary>Seconds the visible pose takes to blend from the ragdoll back into the animation.</summary>
    [Min(0)]
    [DesignerField] private float blendDuration = 0.5f;
    /// <summary>Optional point kept under the fallen body's pelvis, facing the way the body ends up facing when it gets
    /// up (from its head towards its feet when it lies on its back, the other way when it lies on its front): where
    /// the animated object should stand before it gets up.</summary>
    [DesignerField] private SceneObject? getUpAnchor = null;
    /// <summary>How far below the ragdoll's pelvis the get-up anchor sits: a little less than the pelvis lies above the
    /// ground, so the anchor stays just above the surface (a downward ray from it still finds the ground); it is never
    /// put below the ground under the pelvis.</summary>
    [Min(0)]
    [DesignerField] private float anchorDrop = 0.08f;
    /// <summary>Bone followed by the anchor and the one that gives its heading (towards the feet from this one).</summary>
    [DesignerField] private string pelvisBone = "Hips";
    [DesignerField] private string chestBone = "Spine";
    /// <summary>Bool parameter of the animator on this object, set when getting up begins: whether the body lies on its
    /// front, so that the controller can choose a get-up from the front (left alone when the controller has none).</summary>
    [DesignerField] private string faceDownParameter = "FaceDown";

    private Bone[] _bones = [];
    private bool _bound;
    private string _state = DefaultStateName;
    private float _blendElapsed;
    private bool _blending;
    private int _pelvis = -1, _chest = -1;
    private int _groundMask = ~0;
    /// <summary>How far above the ground under the pelvis the anchor stays at least.</summary>
    private const float AnchorLift = 0.03f;
    /// <summary>How far below a bone the ground is looked for.</summary>
    private const float GroundProbe = 1f;
    /// <summary>Speed below which a fallen pelvis counts as lying still, in metres per second.</summary>
    private const float RestSpeed = 0.3f;
    private SceneObject? _detachedRagdoll;

    private struct Bone
    {
        public Transform Skeleton;
        public Rigidbody Body;
        public int Depth;
        // Ragdoll bone pose relative to its skeleton bone, taken at start.
        public Vector3 OffsetPosition;
        public Quaternion OffsetRotation;
        // World pose of the skeleton bone when blending back began, and the animated pose of this frame.
        public Vector3 FromPosition, AnimatedPosition;
        public Quaternion FromRotation, AnimatedRotation;
    }

    /// <summary>"default" or "fallen": the state last begun.</summary>
    public string CurrentStateName => _state;
    public bool IsFallen => _state == FallenStateName;
    /// <summary>True while the visible pose is still blending from the ragdoll back into the animation.</summary>
    public bool IsBlending => _blending;
    public float BlendDuration { get => blendDuration; set => blendDuration = Math.Max(0f, value); }
    public SceneObject? Ragdoll => ragdoll;
    public SceneObject? GetUpAnchor => getUpAnchor;
    public int BoneCount { get { Bind(); return _bones.Length; } }

    /// <summary>Whether the body lies on its front: the visible pelvis faces the ground.</summary>
    public bool IsFaceDown
    {
        get
        {
            Bind();
            if (_pelvis < 0) return false;
            var forward = Vector3.Transform(-Vector3.UnitZ, _bones[_pelvis].Skeleton.Rotation);
            return forward.Y < 0f;
        }
    }
    public Rigidbody RagdollBody(int index) { Bind(); return _bones[index].Body; }
    public Transform SkeletonBone(int index) { Bind(); return _bones[index].Skeleton; }

    /// <summary>Begins the transition to "fallen" or "default"; an unknown name is reported and ignored.</summary>
    public void BeginTransition(string stateName)
    {
        if (stateName != DefaultStateName && stateName != FallenStateName)
        {
            Log.Warning($"PoseBlender on '{Owner.Name}': unknown state \"{stateName}\" (expected \"{DefaultStateName}\" or \"{FallenStateName}\").");
            return;
        }
        Bind();
        if (stateName == _state) return;
        _state = stateName;
        if (stateName == FallenStateName)
        {
            _blending = false;
            for (int i = 0; i < _bones.Length; i++)
            {
                var b = _bones[i].Body;
                var v = b.Velocity;
                var w = b.AngularVelocity;
                b.isKinematic = false;
                b.useGravity = true;
                b.Velocity = v;
                b.AngularVelocity = w;
            }
            UpdateAnchor();
            return;
        }
        // Back to the animation: start from where the visible bones are now (on the ragdoll).
        if (faceDownParameter.Length > 0 && GetComponent<Animator>() is { Controller: { } controller } animator)
        {
            int hash = Animator.StringToHash(faceDownParameter);
            int p = controller.FindParameter(hash);
            if (p >= 0 && controller.Parameters[p].Type == AnimatorParameterType.Bool) animator.SetBool(hash, IsFaceDown);
        }
        for (int i = 0; i < _bones.Length; i++)
        {
            ref var bone = ref _bones[i];
            bone.FromPosition = bone.Skeleton.Position;
            bone.FromRotation = bone.Skeleton.Rotation;
            bone.Body.isKinematic = true;
            bone.Body.ResetVelocity();
        }
        _blendElapsed = 0f;
        _blending = blendDuration > 0f;
    }

    protected internal override void OnEnable() => EngineRuntime.Current.GetSystem<PoseBlenderSystem>().Add(this);

    protected internal override void OnDisable()
    {
        if (EngineRuntime.Current.TryGetSystem<PoseBlenderSystem>(out var s)) s.Remove(this);
    }

    protected internal override void OnStart()
    {
        Bind();
        Detach();
    }

    protected internal override void OnDestroy()
    {
        if (_detachedRagdoll != null && !_detachedRagdoll.IsDestroyed) SceneObject.Destroy(_detachedRagdoll);
    }

    private void Detach()
    {
        if (ragdoll == null || ragdoll.IsDestroyed || !ragdoll.Transform.IsChildOf(Transform)) return;
        ragdoll.Transform.SetParent(Transform.Parent, keepWorld: true);
        _detachedRagdoll = ragdoll;
    }

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        if (ragdoll == null || ragdoll.IsDestroyed)
        {
            Log.Warning($"PoseBlender on '{Owner.Name}' has no ragdoll; it only reports its state.");
            return;
        }
        var list = new List<Bone>();
        foreach (var child in ragdoll.Transform.Children)
        {
            var body = child.Owner.GetComponent<Rigidbody>();
            if (body == null) continue;
            var skel = FindBone(Transform, child.Owner.Name, ragdoll.Transform);
            if (skel == null)
            {
                // Jointed bones must shadow a skeleton bone; other bodies in the ragdoll (hand stubs) are left alone.
                if (child.Owner.GetComponent<RagdollJoint>() != null)
                    Log.Warning($"PoseBlender on '{Owner.Name}': ragdoll bone '{child.Owner.Name}' has no skeleton bone of that name.");
                continue;
            }
            var inv = Quaternion.Inverse(skel.Rotation);
            list.Add(new Bone
            {
                Skeleton = skel,
                Body = body,
                Depth = Depth(skel),
                OffsetRotation = Quaternion.Normalize(inv * child.Rotation),
                OffsetPosition = Vector3.Transform(child.Position - skel.Position, inv),
            });
            body.isKinematic = true;
        }
        // Parents before children, so each bone's world pose is written after its parent's.
        list.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        _bones = list.ToArray();
        // The ground under a fallen body is anything but the body's own bones.
        _groundMask = Physics.Physics.AllLayers;
        for (int i = 0; i < _bones.Length; i++) _groundMask &= ~(1 << _bones[i].Body.Owner.Layer);
        for (int i = 0; i < _bones.Length; i++)
        {
            var n = _bones[i].Skeleton.Owner.Name;
            if (n == pelvisBone) _pelvis = i;
            else if (n == chestBone) _chest = i;
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private static Transform? FindBone(Transform t, string name, Transform skip)
    {
        foreach (var c in t.Children)
        {
            if (c == skip) continue;
            if (c.Owner.Name == name) return c;
            var f = FindBone(c, name, skip);
            if (f != null) return f;
        }
        return null;
    }

    // ---- physics step: kinematic bones chase the visible pose -----------------------------------

    protected internal override void OnFixedStep()
    {
        if (_state == FallenStateName || _bones.Length == 0) return;
        // Kinematic bodies follow their transforms through velocity: placing each bone on its target pose
        // makes the physics step sweep it there, pushing whatever is in the way.
        for (int i = 0; i < _bones.Length; i++)
        {
            ref var bone = ref _bones[i];
            var skelRot = bone.Skeleton.Rotation;
            var targetPos = bone.Skeleton.Position + Vector3.Transform(bone.OffsetPosition, skelRot);
            var targetRot = Quaternion.Normalize(skelRot * bone.OffsetRotation);
            bone.Body.Transform.SetPositionAndRotation(targetPos, targetRot);
        }
    }

    // ---- frame: the visible skeleton follows the ragdoll or blends back ---------------------------

    protected internal override void OnUpdate()
    {
        if (_state == FallenStateName) UpdateAnchor();
    }

    /// <summary>
    /// Where the anchor goes for a body whose pelvis lies at <paramref name="pelvis"/>: the drop below it, but never
    /// inside the ground under it (a body lying lower than the drop, a big one on its side, would put it there, and a
    /// ray down from it finds nothing). A pelvis lying still over an edge while the rest of the body lies on the
    /// ground gives the nearest bone with ground under it, so the unit gets up where it lies instead of never; a body
    /// on its way over (still moving) keeps the anchor under its pelvis, so it goes over.
    /// </summary>
    private Vector3 AnchorPoint(Vector3 pelvis)
    {
        var at = pelvis - new Vector3(0, anchorDrop, 0);
        if (Physics.Physics.Raycast(pelvis, -Vector3.UnitY, out var ground, GroundProbe, _groundMask, QueryTriggers.Ignore))
        {
            at.Y = MathF.Max(at.Y, ground.Point.Y + AnchorLift);
            return at;
        }
        if (_bones[_pelvis].Body.Velocity.LengthSquared() > RestSpeed * RestSpeed) return at;
        float best = float.MaxValue;
        var found = at;
        for (int i = 0; i < _bones.Length; i++)
        {
            if (i == _pelvis) continue;
            var bone = _bones[i].Body.Position;
            float dx = bone.X - pelvis.X, dz = bone.Z - pelvis.Z, d = dx * dx + dz * dz;
            if (d >= best || !Physics.Physics.Raycast(bone, -Vector3.UnitY, out ground, GroundProbe, _groundMask, QueryTriggers.Ignore)) continue;
            best = d;
            found = new Vector3(bone.X, MathF.Max(bone.Y - anchorDrop, ground.Point.Y + AnchorLift), bone.Z);
        }
        return found;
    }

    private void UpdateAnchor()
    {
        if (getUpAnchor == null || getUpAnchor.IsDestroyed || _pelvis < 0) return;
        var pelvis = _bones[_pelvis].Body.Position;
        var anchor = getUpAnchor.Transform;
        anchor.Position = AnchorPoint(pelvis);
        if (_chest >= 0)
        {
            var toFeet = pelvis - _bones[_chest].Body.Position;
            toFeet.Y = 0;
            // Getting up from the front ends facing where the head was.
            if (IsFaceDown) toFeet = -toFeet;
            if (toFeet.LengthSquared() > 1e-6f)
                anchor.Rotation = MathUtil.LookRotation(Vector3.Normalize(toFeet), Vector3.UnitY);
        }
    }

    /// <summary>Runs after the animators in the animation phase.</summary>
    internal void ApplyPose(float dt)
    {
        if (_bones.Length == 0) return;
        if (_state == FallenStateName)
        {
            for (int i = 0; i < _bones.Length; i++)
            {
                ref var bone = ref _bones[i];
                var rot = Quaternion.Normalize(bone.Body.InterpolatedRotation * Quaternion.Inverse(bone.OffsetRotation));
                var pos = bone.Body.InterpolatedPosition - Vector3.Transform(bone.OffsetPosition, rot);
                bone.Skeleton.SetPositionAndRotation(pos, rot);
            }
            return;
        }
        if (!_blending) return;
        _blendElapsed += dt;
        float w = blendDuration <= 0 ? 1f : Math.Clamp(_blendElapsed / blendDuration, 0f, 1f);
        w = w * w * (3f - 2f * w);
        // Read the whole animated pose before writing any bone: children hang off their parents.
        for (int i = 0; i < _bones.Length; i++)
        {
            ref var bone = ref _bones[i];
            bone.AnimatedPosition = bone.Skeleton.Position;
            bone.AnimatedRotation = bone.Skeleton.Rotation;
        }
        for (int i = 0; i < _bones.Length; i++)
        {
            ref var bone = ref _bones[i];
            bone.Skeleton.SetPositionAndRotation(
                Vector3.Lerp(bone.FromPosition, bone.AnimatedPosition, w),
                Quaternion.Slerp(bone.FromRotation, bone.AnimatedRotation, w));
        }
        if (_blendElapsed >= blendDuration) _blending = false;
    }
}

/// <summary>Applies every <see cref="PoseBlender"/> after the animators have posed the skeletons.</summary>
public sealed class PoseBlenderSystem : EngineSystem
{
    private readonly ComponentSet<PoseBlender> _blenders = new();

    public override int Priority => 100;

    internal void Add(PoseBlender b) => _blenders.Add(b);

    internal void Remove(PoseBlender b) => _blenders.Remove(b);

    public override void Animate()
    {
        float dt = Time.DeltaTime;
        foreach (var b in _blenders)
        {
            if (b.IsActiveAndEnabled) b.ApplyPose(dt);
        }
    }
}
