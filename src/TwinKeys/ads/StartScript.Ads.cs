namespace TwinKeys.App;

public sealed partial class StartScript
{
    private void InitializeAds()
    {
    }

    public void LoadInterstitial()
    {
    }

    public void ShowAdMob()
    {
    }
}
