/*
 * Checks how AnimationAssets turns JSON text into animation controllers and clips, and how it
 * reports bad input. The parsers receive the text, a file path and a name, so no content file is
 * needed; ParseController also takes a function that loads clips, for which AnyClip stands in.
 * Good input is checked through the resulting objects, and bad input must throw a ContentException
 * whose message starts with the file path and contains the faulty field.
 */
using Knockabout.Engine.Animation;

namespace Knockabout.Engine.Tests.Animation;

public class AnimationAssetTests
{
    /// <summary>
    /// Only a label handed to the parser for its messages. Inside this class the name hides
    /// System.IO.File.
    /// </summary>
    private const string File = "content/animation/T.controller.json";

    /// <summary>
    /// Names the clip after the requested path, so a test can read back which path a state asked
    /// for. "missing" fails with an error about another file, which the parser has to report under
    /// the controller's file and the field that refers to the clip.
    /// </summary>
    private static AnimationClip AnyClip(string path) => path == "missing"
        ? throw ContentException.NotFound("content/missing.json")
        : new AnimationClip(path, 1f);

    [Fact]
    public void A_controller_file_reads_parameters_states_and_transitions()
    {
        var c = AnimationAssets.ParseController("""
            { "parameters": [ { "name": "Run", "type": "Bool" }, { "name": "MoveSpeed", "type": "Float", "default": 1 },
                              { "name": "Attack", "type": "Trigger" } ],
              "defaultState": "Run",
              "states": [ { "name": "Idle", "clip": "a/Idle", "loop": true },
                          { "name": "Run", "clip": "a/Run", "loop": true, "speedParameter": "MoveSpeed", "speed": 1.5 } ],
              "transitions": [ { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Run" } ], "duration": 0.2 },
                               { "from": "Any", "to": "Idle", "conditions": [ { "parameter": "Attack" } ] },
                               { "from": "Run", "to": "Idle", "exitTime": 0.5 } ] }
            """, File, "T", AnyClip);
        Assert.Equal(3, c.Parameters.Count);
        Assert.Equal(1f, c.Parameters[1].DefaultValue);
        // The default state is given by name and resolved to an index; Run is second, so the
        // result differs from a plain fallback to 0.
        Assert.Equal(1, c.DefaultStateIndex);
        Assert.Equal(1.5f, c.States[1].Speed);
        Assert.Equal("a/Run", c.States[1].Clip!.Name);
        // "Any" as the source is represented by a null From, not by a state.
        Assert.Null(c.Transitions[1].From);
        Assert.True(c.Transitions[2].HasExitTime);
        // The condition gives no mode; for this Bool parameter that means If.
        Assert.Equal(ConditionMode.If, c.Transitions[0].Conditions[0].Mode);
    }

    [Fact]
    public void A_state_may_list_clips_that_a_parameter_chooses_among()
    {
        var c = AnimationAssets.ParseController("""
            { "parameters": [ { "name": "Side", "type": "Int" } ],
              "states": [ { "name": "GetUp", "clips": ["a/Back", "a/Front"], "clipParameter": "Side" } ] }
            """, File, "T", AnyClip);
        var s = c.States[0];
        Assert.Equal("Side", s.ClipParameter);
        Assert.Equal(["a/Back", "a/Front"], s.Clips.Select(x => x!.Name));
        // With a list of clips, Clip is the first of them.
        Assert.Equal("a/Back", s.Clip!.Name);
    }

    /// <summary>
    /// Each case has a fault the parser must place. A transition needs a condition or an exit time,
    /// Equals does not work on a Float, and an unknown field such as "lop" is an error. A clips
    /// list must not be empty, excludes clip, and needs a clipParameter that is declared and not a
    /// Float; a clipParameter beside a single clip is refused too. A clip that fails to load is
    /// named by its place in the list, as in clips[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [] }""", "states")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "missing" } ] }""", "states[0].clip")]
    [InlineData("""{ "states": [ { "name": "A", "speedParameter": "Nope" } ] }""", "states[0].speedParameter")]
    [InlineData("""{ "parameters": [ { "name": "P", "type": "Double" } ], "states": [ { "name": "A" } ] }""", "parameters[0].type")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] }""", "transitions[0].to")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A" } ] }""", "transitions[0]")]
    [InlineData("""{ "parameters": [ { "name": "F", "type": "Float" } ], "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "F", "mode": "Equals" } ] } ] }""", "F")]
    [InlineData("""{ "states": [ { "name": "A", "lop": true } ] }""", "states[0].lop")]
    [InlineData("""{ "states": [ { "name": "A" } """, "not valid JSON")]
    [InlineData("""{ "parameters": [ { "name": "B", "type": "Bool" } ], "states": [ { "name": "A", "clip": "a/X", "clips": ["a/Y"], "clipParameter": "B" } ] }""", "states[0].clips")]
    [InlineData("""{ "states": [ { "name": "A", "clips": ["a/Y", "a/Z"] } ] }""", "states[0].clips")]
    [InlineData("""{ "parameters": [ { "name": "B", "type": "Bool" } ], "states": [ { "name": "A", "clips": [], "clipParameter": "B" } ] }""", "states[0].clips")]
    [InlineData("""{ "parameters": [ { "name": "F", "type": "Float" } ], "states": [ { "name": "A", "clips": ["a/Y"], "clipParameter": "F" } ] }""", "states[0].clipParameter")]
    [InlineData("""{ "states": [ { "name": "A", "clips": ["a/Y"], "clipParameter": "Nope" } ] }""", "states[0].clipParameter")]
    [InlineData("""{ "parameters": [ { "name": "B", "type": "Bool" } ], "states": [ { "name": "A", "clip": "a/X", "clipParameter": "B" } ] }""", "states[0].clipParameter")]
    [InlineData("""{ "parameters": [ { "name": "B", "type": "Bool" } ], "states": [ { "name": "A", "clips": ["a/Y", "missing"], "clipParameter": "B" } ] }""", "states[0].clips[1]")]
    public void A_bad_controller_names_the_file_and_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => AnimationAssets.ParseController(json, File, "T", AnyClip));
        // The "missing" cases depend on this: the loader's own message concerns
        // content/missing.json, yet the controller's path must come first.
        Assert.StartsWith(File, e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void A_clip_file_reads_keys_as_euler_degrees_and_sorts_events()
    {
        var clip = AnimationAssets.ParseClip("""
            { "length": 1, "tracks": { "Hips/Spine": { "rotation": [[0, 0, 0, 0], [1, 90, 0, 0]], "position": [[0, 0, 1, 0]] } },
              "events": [ { "time": 0.8, "function": "AttackEnd" }, { "time": 0.4, "function": "AttackMoment" } ] }
            """, "content/animation/K.json", "K");
        Assert.Equal("Hips/Spine", clip.Tracks[0].Path);
        var half = clip.Tracks[0].SampleRotation(0.5f);
        // A unit quaternion's W is the cosine of half the angle, so twice its arccosine gives the
        // angle back. Halfway between 0 and 90 degrees W is about 0.924, which gives 45.
        Assert.Equal(45f, 2f * MathF.Acos(half.W) * MathUtil.Rad2Deg, 1);
        // The track has a single position key, at time 0, and its value holds at later times.
        Assert.Equal(1f, clip.Tracks[0].SamplePosition(0.7f).Y);
        // The file lists the event at 0.8 before the one at 0.4; the clip must hold them in time
        // order.
        Assert.Equal(["AttackMoment", "AttackEnd"], clip.Events.Select(e => e.Function));
    }

    /// <summary>
    /// A rotation key is a time and three angles, so three numbers are too few. Key times must not
    /// run backwards: 0.2 after 0.5 is reported at the second key. An event at 2 lies outside a
    /// clip of length 1. The number 1e400 is too large for a double, while 1e39 fits a double but
    /// exceeds the float maximum of about 3.4e38; both must be refused and not become infinity.
    /// </summary>
    [Theory]
    [InlineData("""{ "length": 0 }""", "length")]
    [InlineData("""{ "length": 1, "tracks": { "Arm": { "rotation": [[0, 1, 2]] } } }""", "tracks.Arm.rotation[0]")]
    [InlineData("""{ "length": 1, "tracks": { "Arm": { "rotation": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] } } }""", "tracks.Arm.rotation[1]")]
    [InlineData("""{ "length": 1, "events": [ { "time": 2, "function": "X" } ] }""", "events[0].time")]
    [InlineData("""{ "length": 1, "events": [ { "time": 0.5 } ] }""", "events[0].function")]
    [InlineData("""{ "length": 1e400 }""", "length")]
    [InlineData("""{ "length": 1, "tracks": { "Arm": { "rotation": [[0, 1e400, 0, 0]] } } }""", "tracks.Arm.rotation[0]")]
    [InlineData("""{ "length": 1, "tracks": { "Hips": { "position": [[0, 0, 1e39, 0]] } } }""", "tracks.Hips.position[0]")]
    public void A_bad_clip_names_the_file_and_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => AnimationAssets.ParseClip(json, "content/animation/K.json", "K"));
        Assert.StartsWith("content/animation/K.json", e.Message);
        Assert.Contains(field, e.Message);
    }
}
