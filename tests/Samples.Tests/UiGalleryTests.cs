/*
 * Loads the interface gallery headless and checks that its widgets exist, that their text is drawn
 * and that clicks reach them. The first test is one sequence on one host: the play button has to
 * sound before the switch mutes the effects, since both halves read the same audio source. The
 * second test measures the controls' rectangles against two portrait window sizes.
 */
using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Knockabout.Samples.Tests;

/// <summary>The interface gallery in the real content folder loads headless and its controls work.</summary>
public class UiGalleryTests
{
    [Fact]
    public void Gallery_loads_with_every_widget_and_its_play_button_sounds()
    {
        using var host = new EngineHost(Repo.Content);
        SceneManager.LoadScene("UiGallery");
        host.Step(60);
        Assert.DoesNotContain(host.MemoryLog.Entries, e => e.Level >= LogLevel.Error);
        Assert.NotEmpty(SceneObject.FindObjectsOfType<Button>());
        Assert.NotEmpty(SceneObject.FindObjectsOfType<Toggle>());
        Assert.NotEmpty(SceneObject.FindObjectsOfType<InputField>());
        Assert.NotEmpty(SceneObject.FindObjectsOfType<ScrollView>());
        Assert.NotEmpty(SceneObject.FindObjectsOfType<GridLayoutGroup>());
        Assert.NotEmpty(SceneObject.FindObjectsOfType<ProgressView>());
        Assert.NotEmpty(SceneObject.FindObjectsOfType<JoystickView>());
        Assert.NotEmpty(SceneObject.FindObjectsOfType<PanelTransition>());
        foreach (var t in SceneObject.FindObjectsOfType<Text>()) Assert.True(t.fontSize >= 36, $"{t.Owner.Name} is {t.fontSize}");
        // Reads the text from the draw list, so a label that exists but is not drawn fails here.
        var drawn = UiSystem.Instance.DrawList.AllText();
        Assert.Contains("Настройки", drawn);
        Assert.Contains("1250", drawn);
        Assert.Contains("70%", drawn);

        var play = SceneObject.Find("Play")!.GetComponent<Button>()!;
        var click = SceneObject.Find("Click")!.GetComponent<AudioSource>()!;
        // Silence beforehand proves that the click starts the sound; a source already playing
        // would pass the later check by itself.
        Assert.False(click.isPlaying);
        ScriptedInput.Current.Click(play.GetComponent<RectTransform>()!.Rect.Center);
        host.Step(2);
        Assert.True(click.isPlaying);
        // The click on the button must not also be taken as a hold on the joystick.
        Assert.False(InputDevices.Joystick.IsHeld);

        // The sound switch turns the effects group off in the shared mixer.
        var sound = SceneObject.Find("SoundRow")!.GetComponentInChildren<Toggle>()!;
        // A click flips the toggle, so the check for off below relies on the scene starting with
        // the sound on.
        ScriptedInput.Current.Click(sound.GetComponent<RectTransform>()!.Rect.Center);
        host.Step(2);
        Assert.False(sound.isOn);
        Assert.True(click.outputAudioMixerGroup!.audioMixer!.GetFloat("VolumeFX", out var db));
        Assert.Equal(-80f, db);
        // By the usual decibel formula -80 dB is still a factor of 0.0001, so an exact zero
        // requires the engine to treat that level as full silence.
        Assert.Equal(0f, click.EffectiveGain);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void Every_control_lies_inside_a_portrait_window(int width, int height)
    {
        using var host = Gallery.Open("UiGallery", width, height);
        host.Step(60); // past the panels' entrance
        var controls = new List<Component>();
        controls.AddRange(SceneObject.FindObjectsOfType<Button>());
        controls.AddRange(SceneObject.FindObjectsOfType<Toggle>());
        controls.AddRange(SceneObject.FindObjectsOfType<InputField>());
        controls.AddRange(SceneObject.FindObjectsOfType<JoystickView>());
        // Without this an empty list would skip the loop and the test would pass with nothing
        // measured.
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            if (c.GetComponentInParent<ScrollView>() != null) continue; // scrolled into view, clipped meanwhile
            var r = c.GetComponent<RectTransform>()!.Rect;
            // Half a pixel of slack absorbs layout rounding: in a window 540 wide, a right edge at
            // 540.5 passes and one at 541 fails.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{c.Owner.Name} at {r} is outside the {width}x{height} window");
        }
    }
}
