/*
 * Plays the opening seconds of a level in a running game and checks what the player sees: the
 * camera's start on the boss, the goal text, the skip, the boss mark and the camera's view over
 * the boss. Tests build a rig of their own, which places the level, and most then step the host
 * until the intro is finished, because the camera belongs to the intro until then. After that they
 * move the boss by hand, let the host run for a moment so that marker and camera react, and
 * measure on the screen or with a ray. Ahead of the player is -Z, and screen Y grows downwards.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.Levels;

/// <summary>What a new player is shown when a level starts: the goal, and where the boss is.</summary>
public sealed class LevelStartTests
{
    /// <summary>
    /// These lookups search the scene on each read, so no object is carried over from another
    /// test's host; they need a rig that is still alive.
    /// </summary>
    private static CameraFollow Follow => SceneObject.FindObjectOfType<CameraFollow>()!;
    private static LevelIntro Intro => SceneObject.FindObjectOfType<LevelIntro>()!;
    private static Boss TheBoss => SceneObject.FindObjectOfType<Boss>()!;
    private static Transform ThePlayer => PlayerInstance.Instance!.Owner.Transform;

    /// <summary>
    /// Inactive children are searched too, so the text is found even while the banner is hidden.
    /// Single() throws unless the banner holds exactly one Text.
    /// </summary>
    private static Text GoalText
    {
        get
        {
            var banner = SceneObject.FindObjectOfType<GoalBanner>()!;
            return banner.Owner.GetComponentsInChildren<Text>(includeInactive: true).Single();
        }
    }

    [Theory]
    [InlineData(GameLanguage.English, "Knock the boss off the arena!")]
    [InlineData(GameLanguage.Russian, "Сбросьте босса с арены!")]
    public void A_level_opens_on_its_boss_says_what_wins_and_glides_to_the_player(GameLanguage language, string goal)
    {
        using var game = new GameRig();
        // The language changes after the level is placed and no step follows, so the banner's text
        // has to follow the setting at once.
        GameTexts.Language = language;
        var banner = SceneObject.FindObjectOfType<GoalBanner>()!;
        Assert.Same(TheBoss.Transform, Follow.Target);
        Assert.True(banner.IsShown);
        Assert.Equal(goal, GoalText.text);

        // The target changes while the intro is still running: StepUntil stops at that change, so
        // Running read right after it tells a glide from a cut.
        Assert.True(game.Host.StepUntil(() => Follow.Target == ThePlayer, 2f), "the camera stayed on the boss");
        Assert.True(Intro.Running, "the camera cut to the player instead of gliding");
        Assert.True(game.Host.StepUntil(() => Intro.Finished, 3f));
        Assert.False(Intro.Skipped);
        Assert.True(game.Host.StepUntil(() => !banner.IsShown, 3f), "the goal stayed up");
    }

    [Theory]
    [InlineData("touch")]
    [InlineData("key")]
    public void The_first_touch_or_key_skips_to_the_player(string how)
    {
        using var game = new GameRig();
        var input = ScriptedInput.Current;
        // The input has to fall inside the intro, so the test lets it get under way and makes sure
        // it is running first.
        game.Host.RunFor(0.3f);
        Assert.True(Intro.Running);
        if (how == "touch") input.Click(new Vector2(270, 700));
        else input.Tap(Key.Space);
        game.Host.Step(2);
        // Finished alone would also hold for an intro that ran its full length; Skipped shows that
        // the input ended it.
        Assert.True(Intro.Finished && Intro.Skipped);
        Assert.Same(ThePlayer, Follow.Target);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_boss_out_of_sight_is_marked_at_the_screen_edge_on_the_way_to_it(int width, int height)
    {
        using var game = new GameRig();
        Screen.SetSize(width, height);
        Assert.True(game.Host.StepUntil(() => Intro.Finished, 4f));
        game.Host.RunFor(1f);
        var marker = SceneObject.FindObjectOfType<BossMarker>()!;
        var camera = Camera.Main!;
        // The mark is measured against the ragdoll's body 0, not the boss's Transform, so the
        // angle below has to use the same point.
        var hips = TheBoss.GetComponent<Knockabout.Engine.Animation.PoseBlender>()!.RagdollBody(0).Position;
        float top = game.Loop.PauseButton!.Rect.YMax;
        // Out of sight also covers behind the camera and under the HUD's top row. WorldToScreen
        // comes first so that boss has a value for the angle check even when the result is false.
        bool seen = camera.WorldToScreen(hips, out var boss) && boss.Y > top && boss.Y < height && boss.X > 0 && boss.X < width;
        Assert.False(seen, "the level's boss starts in plain sight: this case tests nothing");
        Assert.True(marker.IsShown, "no mark for the boss out of sight");
        var at = marker.ScreenPosition;
        Assert.InRange(at.X, 0, width);
        Assert.InRange(at.Y, top, height);
        // On the line from the middle of the screen towards the boss.
        var centre = new Vector2(width / 2f, (top + height) / 2f);
        // The angle between two unit vectors is the arc cosine of their dot product. Rounding can
        // push that product just past 1, where Acos gives NaN, hence the clamp. The limit of 0.2
        // rad is about 11 degrees.
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(at - centre), Vector2.Normalize(boss - centre)), -1f, 1f));
        Assert.True(angle < 0.2f, $"the mark at {at} points {angle} rad away from the boss at {boss}");

        // The boss in plain sight ahead of the player: no mark.
        TheBoss.Transform.Position = ThePlayer.Position + new Vector3(0, 0, -4f);
        game.Host.RunFor(0.2f);
        Assert.False(marker.IsShown);
    }

    /// <summary>The boss up and to the left, in turn at many angles: the mark never lies over the buttons under the pause button.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_boss_mark_keeps_clear_of_the_buttons_under_the_pause_button(int width, int height)
    {
        using var game = new GameRig();
        Screen.SetSize(width, height);
        Assert.True(game.Host.StepUntil(() => Intro.Finished, 4f));
        // With its AI and navigation agent off, the boss stays where the loop puts it instead of
        // walking away during the steps.
        foreach (var agent in TheBoss.Owner.GetComponentsInChildren<AiGraph>()) agent.Enabled = false;
        TheBoss.GetComponent<NavAgent>()!.Enable(false);
        var marker = SceneObject.FindObjectOfType<BossMarker>()!;
        var pause = game.Loop.PauseButton!.Rect;
        // The column starts at the pause button's top and is 2.4 times its height: a button 50
        // high gives a column of 120.
        var column = new RectF(pause.X, pause.Y, pause.Width, pause.Height * 2.4f);
        float radius = World.WorldFixture.Get<RectTransform>(marker, "marker").Rect.Width / 2f;
        int near = 0;
        for (int i = 0; i <= 12; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 24f; // from straight ahead round to the left
            // The boss circles 60 m from the player in steps of 7.5 degrees: i = 0 gives (0, 0,
            // -60), i = 6 about (-42, 0, -42) and i = 12 (-60, 0, 0).
            TheBoss.Transform.Position = ThePlayer.Position + new Vector3(-MathF.Sin(a - MathF.PI / 2f) * 60f, 0, -MathF.Cos(a - MathF.PI / 2f) * 60f);
            game.Host.Step(3);
            if (!marker.IsShown) continue;
            var at = marker.ScreenPosition;
            // Distance from the mark's centre to the column, axis by axis, zero within its span:
            // for a column from 10 to 60, X = 75 gives 15 and X = 30 gives 0.
            float dx = Math.Max(Math.Max(column.X - at.X, at.X - column.XMax), 0f);
            float dy = Math.Max(Math.Max(column.Y - at.Y, at.Y - column.YMax), 0f);
            Assert.True(dx * dx + dy * dy > radius * radius, $"the mark at {at} (radius {radius}) lies over the buttons' column {column}");
            // Counts marks whose centre lies within two radii of the column; without one, the
            // check above would pass without testing anything.
            if (dx * dx + dy * dy < 4f * radius * radius) near++;
        }
        Assert.True(near > 0, "no angle brought the mark near the buttons: this case tests nothing");
    }

    [Fact]
    public void The_camera_looks_over_the_boss_standing_between_it_and_the_player()
    {
        using var game = new GameRig();
        Assert.True(game.Host.StepUntil(() => Intro.Finished, 4f));
        var levelCamera = SceneObject.FindObjectOfType<LevelCamera>()!;
        // Taken before the boss is moved, as the pitch the camera must return to at the end.
        float pitch = Follow.Pitch;
        foreach (var agent in TheBoss.Owner.GetComponentsInChildren<AiGraph>()) agent.Enabled = false;
        TheBoss.GetComponent<NavAgent>()!.Enable(false);
        // Right behind the player, between it and the camera.
        TheBoss.Transform.Position = ThePlayer.Position + new Vector3(0, 0, 1.0f);
        game.Host.RunFor(1.5f);
        var eye = Camera.Main!.Transform.Position;
        var chest = ThePlayer.Position + new Vector3(0, 1f, 0);
        // Its living body and its bones (head and crown included) are all off the line of sight.
        int layers = PhysicsLayers.GetMask("Enemy", "BossRagdoll");
        // The ray ends at the player's chest, so a boss beyond the player does not count, and the
        // mask leaves the player's own colliders out.
        Assert.False(Physics.Raycast(eye, Vector3.Normalize(chest - eye), out var hit, Vector3.Distance(eye, chest), layers, QueryTriggers.Ignore),
            $"the boss's {hit.Collider?.Owner.Name} hides the player (the camera looks down at {Follow.Pitch} degrees)");
        // Shows that the clear view came from added pitch, not from a camera that was high enough
        // anyway.
        Assert.True(levelCamera.ExtraPitch > 0f);

        // Gone again: the camera eases back to its own pitch.
        TheBoss.Transform.Position = ThePlayer.Position + new Vector3(0, 0, -8f);
        game.Host.RunFor(1.5f);
        Assert.Equal(pitch, Follow.Pitch, 3);
    }
}
