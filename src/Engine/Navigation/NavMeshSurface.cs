namespace Marrowsteel.Engine.Navigation;

/// <summary>
/// Bakes the scene's walkable area when the scene has started: a scene builder's objects are found only
/// once their scene is loaded, so the bake cannot run inside the builder.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public NavMeshBuildSettings settings = new();

    public NavGrid? Grid { get; private set; }

    protected override void Start() => Grid = NavMesh.Bake(settings);

    protected override void OnDestroy()
    {
        if (Grid != null && ReferenceEquals(NavMesh.Active, Grid))
            NavMesh.Active = null;
    }
}
