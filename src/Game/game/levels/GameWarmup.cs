using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Rendering;
using Oakrune.Systems;
using Oakrune.Systems.LoadersScenes;
using Oakrune.Systems.Settings;
using Oakrune.Systems.Sound;

/// <summary>
/// Behind the loading bar, so that the first frames of a level and its first knock-down, shatter, sound and
/// piece of music do not cost a long frame. In the loading scene, once the content has been checked (a broken
/// level is reported by the check, not by its copy), and so mostly while the loader waits its delay: makes a
/// throw-away copy of the current level and draws it for a few frames under a camera of its own (its meshes and
/// the renderer's programs made ready, its navigation baked into the run's cache, a burst of particles drawn),
/// and makes every sound and piece of music ready. Once the initialization scene has brought the framework
/// systems up, knocks down the copy's bodies and shatters its breakables (silently: their designer-bound effects
/// are taken off), so that what a knock-down reaches in those systems is warmed too. The copy is gone well before
/// the game scene starts. (The desktop program compiles the code itself on worker threads from the start.)
/// </summary>
public sealed class GameWarmup : Behaviour
{
    /// <summary>Frames the level's copy is drawn before, and after, its knock-downs and shatters.</summary>
    public const int FramesBefore = 3, FramesAfter = 2;

    /// <summary>
    /// Seconds of the loader's delay the copy's making and first drawing need (about 45 ms on a software renderer):
    /// begun with less left, their long frames would hold back the delay's end, so the copy waits for the
    /// initialization scene instead.
    /// </summary>
    public const float DelayNeeded = 0.06f;

    public bool Done { get; private set; }

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator<object?> Run()
    {
        // The desktop program holds later scenes from the second frame on until the content is checked.
        yield return null;
        while (SceneManager.ActivationsHeld) yield return null;
        if (SceneObject.FindObjectOfType<InitializationSceneLoader>() is { } loader && loader.Remaining < DelayNeeded)
            while (SceneObject.FindObjectOfType<InitializationSequence>() == null) yield return null;

        var template = LevelsList.Instance?.currentLevel;
        SceneObject? copy = null, eye = null;
        if (template.IsPresent())
        {
            // At the template's own place, so its navigation bake is the one the game's copy will ask for.
            copy = SceneObject.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
            // Seen from the next frame on: the level's making and its first drawing (meshes sent to the GPU,
            // shaders compiled) would make one long frame together.
            yield return null;
            eye = new SceneObject("Warm-up camera");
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
            // Not drawn again until its knock-downs: drawing the same again warms nothing.
            eye.SetActive(false);
        }

        // One clip a frame (the synthesised ones are rendered on first use) while the systems come up, the
        // rest after the knock-downs.
        using var clips = SoundClips().GetEnumerator();
        bool more = true;
        if (copy != null && eye != null)
        {
            // Looked for again only when a scene has come: the initialization scene, once the loader's delay is over.
            InitializationSequence? sequence = null;
            int scenes = -1;
            while (sequence is not { SystemsUp: true })
            {
                if (sequence == null && SceneManager.LoadedSceneCount != scenes)
                {
                    scenes = SceneManager.LoadedSceneCount;
                    sequence = SceneObject.FindObjectOfType<InitializationSequence>();
                }
                if (more) more = clips.MoveNext();
                yield return null;
            }
            eye.SetActive(true);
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
        while (more && clips.MoveNext()) yield return null;
        Done = true;
    }

    /// <summary>Makes every sound and piece of music ready, one a step.</summary>
    private static IEnumerable<bool> SoundClips()
    {
        var sounds = StaticSettingsAsset<SoundSettings>.Instance;
        if (sounds == null) yield break;
        foreach (var element in sounds.Sounds)
            if (element?.clips != null)
                foreach (var clip in element.clips) { clip?.EnsureLoaded(); yield return true; }
        foreach (var element in sounds.MusicList)
        {
            element?.musicClip?.EnsureLoaded();
            yield return true;
        }
    }
}
