using Marrowsteel.Engine;

namespace Marrowsteel.Game.Match;

/// <summary>
/// Keeps the scene's post-processing volume alive across scenes. Bloom and depth of field are
/// switched by the stored "Bloom" and "DepthOfField" settings where the renderer reads them.
/// </summary>
public class PostProcessingVolume : Component
{
    public static PostProcessingVolume? Instance
    {
        get => World.Current.Get<PostProcessingVolume>();
        private set => World.Current.Set(value);
    }

    /// <summary>Whether the active scene is an arena; the volume's settings do not differ by scene yet.</summary>
    public bool InArena { get; private set; }

    protected override void Start()
    {
        if (Instance != null)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    public void OnSceneChanged(string sceneName) => InArena = sceneName.Contains("box_", StringComparison.Ordinal);

    public static void ApplyForActiveScene()
    {
        if (Instance != null)
            Instance.OnSceneChanged(SceneManager.GetActiveScene().Name);
    }
}
