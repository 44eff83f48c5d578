using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Ads;

/// <summary>
/// The interstitial ads of the game, kept for the whole run from the start scene. No ad network is
/// wired in yet: a request is logged and nothing is shown.
/// </summary>
public sealed class AdsController : Component, IInterstitialAds
{
    public static AdsController? _instance
    {
        get => World.Current.Get<AdsController>();
        set => World.Current.Set(value);
    }

    protected override void Awake()
    {
        if (_instance != null)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Advertising.service = this;
    }

    protected override void OnDestroy()
    {
        if (_instance != this)
            return;
        _instance = null;
        if (ReferenceEquals(Advertising.service, this))
            Advertising.service = null;
    }

    public static void ShowAd() => Log.Info("ShowAd");

    void IInterstitialAds.ShowAd() => ShowAd();
}
