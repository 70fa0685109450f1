using Tmds.DBus.Protocol;
using TwinKeys.Platform;

namespace TwinKeys.Desktop.Files;

/// <summary>
/// The desktop's file chooser: the XDG desktop portal where one answers on the session bus, else zenity,
/// else kdialog; the first that shows a dialog gives the answer.
/// </summary>
/// <remarks>
/// Implements: the order of the choosers, one dialog at a time, and ending an open dialog when the app closes
/// (<see cref="Dispose"/>). Not: remembering which chooser worked; each request asks the portal first, as it
/// may have started since.
/// </remarks>
internal sealed class DesktopFileChooser : IFileChooser, IDisposable
{
    private readonly IReadOnlyList<IFileChooser> choosers;
    private readonly CancellationTokenSource closing = new();

    public DesktopFileChooser(IReadOnlyList<IFileChooser> choosers) => this.choosers = choosers;

    /// <summary>The portal on the session bus, then zenity, then kdialog, each set over <paramref name="parentWindow"/> (0: none).</summary>
    public static DesktopFileChooser ForSession(Func<nuint> parentWindow) => new(
    [
        new PortalFileChooser(DBusAddress.Session, parentWindow),
        ProgramFileChooser.Zenity(parentWindow),
        ProgramFileChooser.KDialog(parentWindow),
    ]);

    public async Task<FileChoice> OpenAsync(string title, FileFilter filter, CancellationToken cancellation = default)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellation, closing.Token);
        foreach (IFileChooser chooser in choosers)
        {
            FileChoice choice = await chooser.OpenAsync(title, filter, both.Token).ConfigureAwait(false);
            if (choice.Kind != FileChoiceKind.Unavailable)
            {
                return choice;
            }
        }

        return FileChoice.Unavailable;
    }

    /// <summary>Ends a dialog that is still open: the app is closing.</summary>
    public void Dispose()
    {
        closing.Cancel();
        closing.Dispose();
    }
}
