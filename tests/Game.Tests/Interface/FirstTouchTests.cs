/*
 * Plays the first moments of the game through scripted input: steering with a drag, the first-move
 * hint, the defeat screen taking over from a held finger, and the cue to get up after a fall.
 * Input only takes effect as the host is stepped, so the tests alternate between changing the
 * input and stepping or running the host. Most start from a GameRig with the level ready; the
 * loading test builds its own host to press the finger before the level exists. The fall tests
 * imitate an obstacle by making the same three calls in the same order.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Tests.Framework;
using Knockabout.Game.Tests.Levels;
using Oakrune.Systems.GlobalEvents;

namespace Knockabout.Game.Tests.Interface;

/// <summary>The first touches of a new player on the real game scene (headless screen 540 x 960).</summary>
public class FirstTouchTests
{
    /// <summary>
    /// Half of the 540 screen width and below the middle of its 960 height, where the drags begin.
    /// </summary>
    private static readonly Vector2 Thumb = new(270, 700);

    private static Vector3 PlayerPosition => PlayerInstance.Instance!.Owner.Transform.Position;

    private static SceneObject Hint => SceneObject.FindObjectOfType<FirstMoveResponse>(includeInactive: true)!.Owner;

    /// <summary>
    /// Both parts are needed: an active object may have its panel hidden, and a shown panel may sit
    /// under an inactive parent.
    /// </summary>
    private static bool HintShown => Hint.ActiveInHierarchy && Hint.GetComponent<PanelTransition>()!.IsShown;

    [Fact]
    public void A_drag_pressed_during_loading_and_held_steers_when_the_level_appears()
    {
        using var data = new TempFolder();
        // Disposed before the data folder, since using declarations end in reverse order, so the
        // folder is deleted only after the host has closed.
        using var host = new EngineHost(TestSupport.RepoContent, data.Path);
        var input = ScriptedInput.Current;
        SceneManager.LoadScene("Loading");
        host.Step(5);
        input.PointerDown(Thumb);
        host.Step(3);
        input.MovePointer(Thumb + new Vector2(120, 0)); // right, past the stick's rim
        // The scene's name alone is not enough, because the loader may not have its level yet and
        // the player's position is read soon after.
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "Game" && SceneObject.FindObjectOfType<LevelLoader>()?.Level != null, 15f));
        host.Step(3);
        var start = PlayerPosition;
        host.RunFor(1f);
        Assert.True(InputDevices.Joystick.IsHeld, "the held finger did not take the stick");
        // The drag went right, so the run must show as growing X: more than 1 unit in the second
        // since start was taken.
        Assert.True(PlayerPosition.X - start.X > 1f, $"the player went from {start} to {PlayerPosition}");
        Assert.False(HintShown, "the hint stayed up while the player ran");
    }

    public static TheoryData<string> Devices => new() { "keys", "gamepad", "drag" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_hint_goes_when_the_player_first_moves_with_any_device(string device)
    {
        using var game = new GameRig();
        var input = ScriptedInput.Current;
        game.Host.RunFor(0.5f);
        Assert.True(HintShown);
        switch (device)
        {
            case "keys": input.Press(Key.W); break;
            case "gamepad": input.SetLeftStick(new Vector2(0, 1)); break;
            default:
                input.PointerDown(Thumb);
                game.Host.Step(2);
                input.MovePointer(Thumb + new Vector2(0, -120));
                break;
        }
        game.Host.RunFor(0.6f);
        Assert.False(HintShown, $"the hint stayed up while the player ran with the {device}");
    }

    [Fact]
    public void A_screen_lets_go_of_a_held_drag_hides_its_ring_and_keeps_it_off_its_buttons()
    {
        using var game = new GameRig();
        var input = ScriptedInput.Current;
        // Looked up before the defeat, so the same ring object can be checked while it is drawn
        // and again after it is hidden.
        var ring = SceneObject.FindObjectOfType<JoystickView>()!.ring!.Owner;
        input.PointerDown(Thumb);
        game.Host.Step(2);
        input.MovePointer(Thumb + new Vector2(0, -60));
        game.Host.Step(2);
        Assert.True(ring.ActiveSelf);

        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Lose);
        var defeat = game.Screen<DefeatScreen>();
        Assert.True(game.Host.StepUntil(() => defeat.IsShown, 3f));
        game.Host.RunFor(0.5f);
        // The finger is still down at this point; the screen itself must have made the stick let
        // go.
        Assert.False(InputDevices.Joystick.IsHeld);
        Assert.False(ring.ActiveSelf, "the joystick ring is drawn over the defeat screen");

        // The held finger slides onto "Retry" and lifts: it pressed the game, not the button.
        var retry = defeat.Owner.GetComponentsInChildren<Button>(includeInactive: true).Single().GetComponent<RectTransform>()!.Rect;
        var scene = SceneManager.ActiveScene;
        input.MovePointer(new Vector2(retry.X + retry.Width / 2, retry.Y + retry.Height / 2));
        game.Host.Step(2);
        input.PointerUp();
        game.Host.RunFor(0.5f);
        // "Retry" replaces the active scene object, so an unchanged reference means that lifting
        // the finger did not press it.
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.True(defeat.IsShown);

        // A tap of its own on "Retry" plays the level again.
        input.Click(new Vector2(retry.X + retry.Width / 2, retry.Y + retry.Height / 2));
        Assert.True(game.Host.StepUntil(() => !ReferenceEquals(scene, SceneManager.ActiveScene), 2f), "a tap on Retry did nothing");
    }

    /// <summary>Knocked over the edge, the player falls past the wait: no cue to drag while there is nothing to stand on.</summary>
    [Fact]
    public void The_get_up_cue_waits_while_the_player_lies_over_no_ground()
    {
        using var game = new GameRig();
        var player = PlayerInstance.Instance!.Owner;
        var playerInput = player.GetComponent<PlayerInput>()!;
        var cue = SceneObject.FindObjectOfType<GetUpCue>()!;
        // Kept so that the real ground layers can be put back later in the same fall.
        int floor = World.WorldFixture.Get<int>(playerInput, "_ignoreLayer");
        World.WorldFixture.Set(playerInput, "_ignoreLayer", ~0); // no layer is ground: as over the void
        playerInput.DisableNavAgent();
        player.GetComponent<PlayerState>()!.SetFallDownState();
        World.WorldFixture.Get<UiEvent>(player.GetComponent<PlayerCollisionHandler>()!, "_onPlayerFallDown").Invoke();
        game.Host.RunFor(1f);
        // Together with the second above this makes 5 seconds, longer than the 4 within which the
        // cue must come on normal ground. Its absence is therefore due to the missing ground and
        // not to the wait.
        Assert.False(game.Host.StepUntil(() => cue.IsShown, 4f), "the cue to drag came while the player lay over no ground");

        World.WorldFixture.Set(playerInput, "_ignoreLayer", floor);
        // The limit is short because the wait is already over; with ground back, nothing else
        // should hold up the cue.
        Assert.True(game.Host.StepUntil(() => cue.IsShown, 1f), "no cue once there was ground under the player");
    }

    [Fact]
    public void The_get_up_cue_shows_once_the_knocked_down_player_may_stand_and_goes_as_it_does()
    {
        using var game = new GameRig();
        var input = ScriptedInput.Current;
        var player = PlayerInstance.Instance!.Owner;
        var playerInput = player.GetComponent<PlayerInput>()!;
        var cue = SceneObject.FindObjectOfType<GetUpCue>()!;
        // Knocked down as an obstacle does it.
        playerInput.DisableNavAgent();
        player.GetComponent<PlayerState>()!.SetFallDownState();
        World.WorldFixture.Get<UiEvent>(player.GetComponent<PlayerCollisionHandler>()!, "_onPlayerFallDown").Invoke();
        game.Host.RunFor(1f);
        Assert.False(cue.IsShown, "the cue came while the player may not stand yet");
        // The cue has to come between 1 and 4 seconds after the fall: not in the check above, but
        // within these 3 further seconds.
        Assert.True(game.Host.StepUntil(() => cue.IsShown, 3f), "no cue once the player may stand");

        input.PointerDown(Thumb);
        game.Host.Step(2);
        input.MovePointer(Thumb + new Vector2(0, -120));
        // The cue must go as soon as the drag starts the getting up, well before control returns,
        // for which the next line allows up to 4 seconds.
        Assert.True(game.Host.StepUntil(() => !cue.IsShown, 0.5f), "the cue stayed while the player got up");
        Assert.True(game.Host.StepUntil(() => playerInput.AllowControl, 4f));
        // Checked again once control is back, in case the cue reappeared while the player was
        // getting up.
        Assert.False(cue.IsShown);
    }
}
