using TwinKeys.Platform.Scene;

namespace TwinKeys.App;

/// <summary>
/// What a backend may show about the running app for debugging: the mode, whether an advert is up, what the
/// last press hit, how many notes the keys have played and the tooltip on screen. Taken by <see cref="TwinKeysApp.Diagnostics"/>; a copy, so a reader
/// never reaches into the controller.
/// </summary>
public readonly record struct AppDiagnostics(string Mode, bool AdvertShowing, string HitName, int Plays, string? Tooltip = null);

public sealed partial class TwinKeysApp
{
    /// <summary>A snapshot of the app's state for trace lines; it walks every key to count the notes played.</summary>
    public AppDiagnostics Diagnostics()
    {
        var c = Controller;
        int plays = 0;
        foreach (var keys in (SceneObject[][])[c.Keyboards.Keyboard1.keyObjects, c.Keyboards.Keyboard2.keyObjects])
        {
            foreach (var key in keys)
            {
                plays += key.GetComponent<AudioSource>()!.PlayCount;
            }
        }

        return new AppDiagnostics(c.Overlay.mainMode, Engine.Modal is { IsShowing: true }, c.KeyInput.PressHit?.Name ?? "nothing", plays, c.Overlay.Tips.Shown);
    }
}
