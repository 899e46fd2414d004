namespace Knockabout.Desktop;

internal sealed partial class SceneRenderer
{
    // Colliders become visible once the physics layer gives them shapes.
    private static void DrawColliders(RenderRegistry registry) { }
}
