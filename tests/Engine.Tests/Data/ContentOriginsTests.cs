/*
 * Loads a scene that places a cart template, which itself places a wheel template twice, and reads
 * back the list of origins kept for each component. Every nesting level adds one layer, whether or
 * not it changes a value, so a wheel in the scene has three layers and the cart's own component
 * has two. Layers flattens each list into text lines that the test compares in order.
 */
namespace Knockabout.Engine.Tests.Data;

/// <summary>Where each component's designer values come from: the file that made it and the files that placed it.</summary>
public sealed class ContentOriginsTests
{
    private const string M = "Knockabout.Engine.Tests.Data.Mover";

    private static TempContent Cart() => new TempContent()
        .Write("templates/Wheel.json", "{'root': {'name': 'Wheel', 'components': [{'$type': '" + M + "', 'speed': 1}]}}")
        .Write("templates/Cart.json", """
            {'root': {'name': 'Cart', 'components': [{'$type': '{{M}}', 'partner': {'$ref': 'front'}}],
              'children': [
                {'$template': 'templates/Wheel', 'name': 'FrontWheel', 'overrides': [{'$type': '{{M}}', '$id': 'front', 'speed': 5}]},
                {'$template': 'templates/Wheel', 'name': 'BackWheel'}
              ]}}
            """.Replace("{{M}}", M))
        .Write("scenes/yard.json", """
            {'objects': [
              {'$template': 'templates/Cart', 'name': 'Cart 1',
               'overrides': [
                 {'path': 'BackWheel', '$type': '{{M}}', 'speed': 7, 'mood': 'Angry'},
                 {'path': 'FrontWheel', 'position': [1, 0, 0]},
                 {'path': '', '$type': '{{M}}', 'target': {'$ref': 'fw'}}
               ]},
              {'name': 'Loose', 'id': 'fw', 'components': [{'$type': '{{M}}'}, {'$type': '{{M}}', 'speed': 3}]}
            ]}
            """.Replace("{{M}}", M));

    /// <summary>One line per file: file, entry, child path, override, the fields it sets.</summary>
    private static string[] Layers(Component c) => ContentOrigins.Of(c).Select(s =>
        $"{s.File} {(s.Made ? s.ComponentEntry : s.Entry + " '" + s.ChildPath + "' #" + s.TypeIndex)} {s.OverrideEntry ?? "-"} [{string.Join(",", s.Fields.Order())}]").ToArray();

    [Fact]
    public void Each_component_knows_the_file_that_made_it_and_those_that_placed_it_innermost_first()
    {
        using var content = Cart();
        using var host = new EngineHost(content.Root);
        SceneManager.LoadScene("yard");
        host.Step();
        var cart = SceneObject.Find("Cart 1")!;
        // The cart places this wheel without an override, so its layer stays but shows "-" and no
        // fields. Its child path is empty because the component sits on the placed wheel's root,
        // while the scene has to go through 'BackWheel' to reach it.
        Assert.Equal([
            "templates/Wheel root.components[0] - [speed]",
            "templates/Cart root.children[1] '' #0 - []",
            "scenes/yard objects[0] 'BackWheel' #0 objects[0].overrides[0] [mood,speed]",
        ], Layers(cart.Transform.Find("BackWheel")!.Owner.GetComponent<Mover>()!));
        // The scene's override for FrontWheel only moves the object and names no component type,
        // so it is not counted as an override of the Mover. The cart's '$id' is likewise absent
        // from the fields.
        Assert.Equal([
            "templates/Wheel root.components[0] - [speed]",
            "templates/Cart root.children[0] '' #0 root.children[0].overrides[0] [speed]",
            "scenes/yard objects[0] 'FrontWheel' #0 - []",
        ], Layers(cart.Transform.Find("FrontWheel")!.Owner.GetComponent<Mover>()!));
        // An empty override path means the root of the placed template, here the cart itself.
        Assert.Equal([
            "templates/Cart root.components[0] - [partner]",
            "scenes/yard objects[0] '' #0 objects[0].overrides[2] [target]",
        ], Layers(cart.GetComponent<Mover>()!));
        var loose = SceneObject.Find("Loose")!.GetComponents<Mover>();
        // Two components of one type on one object are told apart by their entry index, and one
        // without values still has its layer.
        Assert.Equal(["scenes/yard objects[1].components[0] - []"], Layers(loose[0]));
        Assert.Equal(["scenes/yard objects[1].components[1] - [speed]"], Layers(loose[1]));

        // A copy made while the game runs has the origins of its original; an object made by code has none.
        var copy = SceneObject.Instantiate(cart);
        Assert.Equal(Layers(cart.GetComponent<Mover>()!), Layers(copy.GetComponent<Mover>()!));
        Assert.Empty(ContentOrigins.Of(new SceneObject("Code").AddComponent<Mover>()));
    }
}
