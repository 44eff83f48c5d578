using Marrowsteel.Engine;

namespace Marrowsteel.Game.Core;

/// <summary>What the screens need of advertising: asking for an interstitial ad, which the ads code shows when its pacing allows.</summary>
public interface IInterstitialAds
{
    void ShowAd();
}

/// <summary>
/// Where screens ask for an interstitial ad. The ads controller registers itself in its world while
/// it lives; without one (a scene opened directly, a test) nothing is shown.
/// </summary>
public static class Advertising
{
    public static IInterstitialAds? service
    {
        get => World.Current.Get<IInterstitialAds>();
        set => World.Current.Set(value);
    }

    public static void ShowAd() => service?.ShowAd();
}
