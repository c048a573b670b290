/*
 * Plays a looping tune and short blips through one audio source on a ball. Build makes both clips
 * from recipes, starts the tune and hands the blip to a Bounce component. Each frame Bounce reads
 * the keys, plays the blip or shifts the source's pitch, and works out the ball's height from the
 * time since the last blip.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Input;

namespace Knockabout.Samples;

// Audio: clips made by the synthesiser from a recipe, an audio source that loops a tune, one-shots that overlap
// it, and the source's volume and pitch. The ball bounces with every one-shot.
internal static class AudioSample
{
    public static readonly Sample Entry = new("AudioSample",
        "Synthesised clips, a looping source with volume and pitch, and overlapping one-shots",
        "Space plays a one-shot; Up / Down change the tune's pitch", Build);

    private static void Build()
    {
        SampleStage.Open("Audio: a tune and one-shots\nSpace: a one-shot   Up / Down: pitch", new Vector3(0, 4, 8), new Vector3(0, 1, 0));
        var ball = SampleStage.Block("Speaker", new Vector3(0, 1, 0), Vector3.One, "#B9A3E3", mesh: "sphere");
        var tune = ball.AddComponent<AudioSource>();
        tune.clip = AudioClip.FromRecipe("tune", new SynthRecipe
        {
            bpm = 120,
            tracks = { new SynthTrack { wave = Waveform.Triangle, notes = "C4 E4 G4 E4 C4 E4 G4 C5", volume = 0.2f } },
        });
        tune.loop = true;
        tune.volume = 0.5f;
        tune.Play();
        ball.AddComponent<Bounce>().Blip = AudioClip.FromRecipe("blip", new SynthRecipe
        {
            voices = { new SynthVoice { wave = Waveform.Square, frequency = 880, frequencyEnd = 440, duration = 0.15f } },
        });
    }

    private sealed class Bounce : Behaviour
    {
        public AudioClip Blip = null!;
        /// <summary>
        /// Starts well past the 0.2 seconds a bounce lasts, so the ball rests until the first
        /// press.
        /// </summary>
        private float _since = 10;

        protected override void OnUpdate()
        {
            var keys = InputDevices.Keyboard;
            var source = GetComponent<AudioSource>()!;
            if (keys.WasPressedThisFrame(Key.Space)) { source.PlayOneShot(Blip); _since = 0; }
            // Each press moves the pitch one step of 0.1, and the steps add up on the source.
            if (keys.WasPressedThisFrame(Key.Up)) source.pitch += 0.1f;
            if (keys.WasPressedThisFrame(Key.Down)) source.pitch -= 0.1f;
            _since += Time.DeltaTime;
            // Height comes from elapsed time alone, so a new press restarts the bounce: 0.1
            // seconds after it the ball is at 1 + 0.6 - 0.3 = 1.3, and from 0.2 seconds on Max
            // holds it at 1.
            Transform.Position = new Vector3(0, 1 + MathF.Max(0, 0.6f - _since * 3), 0);
        }
    }
}
