/*
 * Runs the start-up check over a small level on disk with a budget of zero, so that each call of
 * Step does as little as it can. One test watches the database between steps to see which template
 * became loaded, and so proves the reading order. The other gives the innermost template a bad
 * value and expects one problem from the whole run.
 */
using Knockabout.TestKit;

namespace Knockabout.Engine.Tests.Data;

/// <summary>How the start-up check splits its work into slices a loading screen can draw between.</summary>
public sealed class CheckSliceTests
{
    private const string M = "Knockabout.Engine.Tests.Data.Mover";

    private static TempContent Level(string brokenSpeed = "1") => new TempContent()
        .Write("levels/L.json", "{'root': {'name': 'L', 'children': [{'$template': 'templates/Cart'}, {'$template': 'templates/Wheel'}, {'$template': 'templates/Cart'}]}}")
        .Write("templates/Cart.json", "{'root': {'name': 'Cart', 'children': [{'$template': 'templates/Axle'}]}}")
        .Write("templates/Axle.json", "{'root': {'name': 'Axle', 'components': [{'$type': '" + M + "', 'speed': " + brokenSpeed + "}]}}")
        .Write("templates/Wheel.json", "{'root': {'name': 'Wheel'}}");

    [Fact]
    public void A_level_reads_the_templates_it_names_one_a_step_innermost_first()
    {
        using var content = Level();
        using var host = new EngineHost(content.Root);
        var db = ContentDatabase.Current!;
        var check = new StartupContentCheck(db);
        var read = new List<string>();
        string[] names = ["templates/Axle", "templates/Cart", "templates/Wheel", "levels/L"];
        // Step returns true once the check is done, and the body is skipped for that last call.
        // All four files must therefore have been read by earlier steps, or the comparison below
        // comes up short.
        while (!check.Step(0))
        {
            // HasTemplate is asked before the templates are read, so it must answer without
            // loading them.
            var now = names.Where(db.HasTemplate).Except(read).ToList();
            Assert.True(now.Count <= 1, $"one step read {string.Join(", ", now)}");
            read.AddRange(now);
        }
        Assert.Equal(names, read);
        Assert.Empty(check.Problems);
    }

    [Fact]
    public void A_named_template_that_fails_is_reported_once_under_its_own_name()
    {
        using var content = Level(brokenSpeed: "'fast'");
        using var host = new EngineHost(content.Root);
        var sliced = new StartupContentCheck(ContentDatabase.Current!);
        while (!sliced.Step(0)) { }
        // The file that fails names itself, once, whichever of the files that read it is checked first.
        Assert.Equal("content/templates/Axle.json: root.components[0].speed: expected a number, got \"fast\"", Assert.Single(sliced.Problems).Message);
    }
}
