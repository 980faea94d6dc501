using Dropling.Platform;

namespace Dropling.Game.Online;

/// Stand-in for the ad manager until the ad service exists: no rewarded video is ever ready
/// (unless `IsTest`), and deaths are counted toward the interstitial under "Interstitial_Num".
public sealed class OpenmediationManager : Behaviour
{
    public static OpenmediationManager? instance => Singleton<OpenmediationManager>.Get();

    public bool IsTest;
    public int Interstitial_Num;

    protected override void Created() => Interstitial_Num = Engine.Preferences.GetInt("Interstitial_Num", 0);

    public bool RewardCheck() => IsTest;

    public void AddInterstitialNum()
    {
        Interstitial_Num++;
        if (Interstitial_Num >= 10)
        {
            Interstitial_Num = 0;
            ShowInterstitial();
        }
        Engine.Preferences.SetInt("Interstitial_Num", Interstitial_Num);
    }

    public void ShowInterstitial() => Log.Info("Show Interstitial");
}
