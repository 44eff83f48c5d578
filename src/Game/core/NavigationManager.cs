/*
 * Keeps one navigation component registered per world: Awake claims the slot in World.Current and
 * carries the object across scene loads, and OnDestroy empties the slot again.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

/// <summary>The kept-alive navigation singleton; the first instance wins and a later one removes only itself.</summary>
public sealed class NavigationManager : Component
{
    public static NavigationManager? instance
    {
        get => World.Current.Get<NavigationManager>();
        set => World.Current.Set(value);
    }

    public static NavigationManager? Instance => instance;

    protected override void Awake()
    {
        if (instance != null)
        {
            Destroy(this);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Log.Info("Navigation manager has been setup");
    }

    protected override void OnDestroy()
    {
        // A duplicate rejected by Awake fails this test, so its own teardown leaves the winner
        // registered.
        if (instance == this)
            instance = null;
    }
}
