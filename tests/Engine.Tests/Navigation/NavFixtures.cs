using System.Numerics;
using Knockabout.Engine.Navigation;

namespace Knockabout.Engine.Tests.Navigation;

/// <summary>Small levels shared by the navigation tests.</summary>
internal static class NavFixtures
{
    /// <summary>
    /// A 20 x 20 floor (0..20 on x and z) with a wall 1 wide and 12 long at x = 10 (z 4..16), and a raised
    /// platform at y = 3 over x 30..36, z 0..6 that nothing connects to.
    /// </summary>
    public static NavGeometry WallLevel()
    {
        var g = new NavGeometry();
        g.AddQuad(0, 0, 20, 20, 0);
        g.AddBox(new Vector3(10, 1, 10), new Vector3(1, 2, 12), NavArea.NotWalkable);
        g.AddBox(new Vector3(33, 2.75f, 3), new Vector3(6, 0.5f, 6));
        return g;
    }

    public static NavMeshData Bake(NavGeometry g, NavMeshBuildSettings? settings = null) => NavMeshBuilder.Build(g, settings ?? new NavMeshBuildSettings());

    private static NavMeshData? _wall;
    public static NavMeshData WallMesh => _wall ??= Bake(WallLevel());
}
