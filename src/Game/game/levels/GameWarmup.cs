using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Rendering;
using Oakrune.Systems.Settings;
using Oakrune.Systems.Sound;

/// <summary>
/// Behind the loading bar, so that the first frames of a level and its first knock-down, shatter, sound and
/// piece of music do not cost a long frame: once the content has been checked (a broken level is reported by the
/// check, not by its copy), plays a throw-away copy of the current level for a few frames under a camera of its own (which also
/// bakes the level's navigation into the run's cache, and draws a burst of particles), knocks down its bodies
/// and shatters its breakables (silently: their designer-bound effects are taken off), and makes every sound
/// and piece of music ready. The copy is gone well before the game scene starts. (The desktop program compiles
/// the code itself on worker threads from the start.)
/// </summary>
public sealed class GameWarmup : Behaviour
{
    /// <summary>Frames the level's copy plays before, and after, its knock-downs and shatters.</summary>
    public const int FramesBefore = 3, FramesAfter = 2;

    public bool Done { get; private set; }

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator<object?> Run()
    {
        var template = LevelsList.Instance?.currentLevel;
        if (template.IsPresent())
        {
            // At the template's own place, so its navigation bake is the one the game's copy will ask for.
            var copy = SceneObject.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
            // Seen from the next frame on: the level's making and its first drawing (meshes sent to the GPU,
            // shaders compiled) would make one long frame together.
            yield return null;
            var eye = new SceneObject("Warm-up camera");
            // High above with a wide view: every body and breakable of the level is drawn (and casts its shadow).
            eye.Transform.SetPositionAndRotation(template.Transform.Position + new Vector3(0f, 30f, 0f),
                MathUtil.LookRotation(new Vector3(0f, -1f, -0.001f), Vector3.UnitY));
            eye.AddComponent<Camera>().FieldOfView = 120f;
            // A burst in view: the first particles drawn in a run make the renderer's particle mesh.
            var sparks = new SceneObject("Warm-up sparks");
            sparks.Transform.SetParent(eye.Transform, keepWorld: false);
            sparks.Transform.LocalPosition = new Vector3(0f, 0f, -5f);
            sparks.AddComponent<ParticleBurst>().EmitOnStart = true;
            for (int i = 0; i < FramesBefore; i++) yield return null;
            foreach (var blender in copy.GetComponentsInChildren<PoseBlender>())
            {
                blender.BeginTransition(PoseBlender.FallenStateName);
                for (int b = 0; b < blender.BoneCount; b++) blender.RagdollBody(b).Velocity = new Vector3(0f, 2f, -4f);
            }
            foreach (var fracture in copy.GetComponentsInChildren<InitFracture>())
            {
                fracture.OnDemolish.calls.Clear();
                fracture.InitFractureRig();
            }
            for (int i = 0; i < FramesAfter; i++) yield return null;
            // At once: the copy's player must not be the registered player when the game's level arrives.
            SceneObject.DestroyImmediate(copy);
            SceneObject.DestroyImmediate(eye);
        }

        // One clip a frame: the synthesised ones are rendered on first use.
        var sounds = StaticSettingsAsset<SoundSettings>.Instance;
        if (sounds != null)
        {
            foreach (var element in sounds.Sounds)
                if (element?.clips != null)
                    foreach (var clip in element.clips) { clip?.EnsureLoaded(); yield return null; }
            foreach (var element in sounds.MusicList)
            {
                element?.musicClip?.EnsureLoaded();
                yield return null;
            }
        }
        Done = true;
    }
}
