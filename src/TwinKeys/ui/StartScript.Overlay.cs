namespace TwinKeys.App;

public sealed partial class StartScript
{
    public override void OnGUI()
    {
    }
}
