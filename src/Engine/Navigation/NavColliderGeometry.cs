namespace Knockabout.Engine.Navigation;

/// <summary>Turns the static physics colliders a surface collects from into bake triangles.</summary>
internal static class NavColliderGeometry
{
    public static void Collect(NavMeshSurface surface, NavGeometry geometry)
    {
    }
}
