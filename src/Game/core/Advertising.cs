namespace Marrowsteel.Game.Core;

/// <summary>What the screens need of advertising: asking for an interstitial ad, which the ads code shows when its pacing allows.</summary>
public interface IInterstitialAds
{
    void ShowAd();
}

/// <summary>
/// Where screens ask for an interstitial ad. The ads controller registers itself while it lives;
/// without one (a scene opened directly, a test) nothing is shown.
/// </summary>
public static class Advertising
{
    public static IInterstitialAds? service;

    public static void ShowAd() => service?.ShowAd();
}
