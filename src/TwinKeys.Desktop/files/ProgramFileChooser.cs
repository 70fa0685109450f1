using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using TwinKeys.Platform;

namespace TwinKeys.Desktop.Files;

/// <summary>
/// A file chooser shown by a dialog program (<c>zenity</c>, <c>kdialog</c>) where the desktop has no portal:
/// started with its arguments as a list, never through a shell, it prints the chosen path and exits 0, or
/// exits 1 when the person cancels.
/// </summary>
/// <remarks>
/// Implements: one file to open, the filter's patterns, the dialog set over the app's window. Not: MIME types
/// (the programs filter by name). A program that is not installed, cannot show its dialog (no display) or
/// ends any other way is <see cref="FileChoiceKind.Unavailable"/>; closing the app ends the dialog with it.
/// </remarks>
internal sealed class ProgramFileChooser(string program, Func<string, FileFilter, nuint, IReadOnlyList<string>> arguments, Func<nuint> parentWindow)
    : IFileChooser
{
    private const int Cancelled = 1;

    public string Program => program;

    /// <summary>GNOME's dialog program.</summary>
    public static ProgramFileChooser Zenity(Func<nuint> parentWindow) => new("zenity", ZenityArguments, parentWindow);

    /// <summary>KDE's dialog program.</summary>
    public static ProgramFileChooser KDialog(Func<nuint> parentWindow) => new("kdialog", KDialogArguments, parentWindow);

    internal static IReadOnlyList<string> ZenityArguments(string title, FileFilter filter, nuint parent)
    {
        var list = new List<string> { "--file-selection", $"--title={title}", "--modal" };
        if (parent != 0)
        {
            list.Add($"--attach={parent}");
        }

        list.Add($"--file-filter={filter.Name} | {string.Join(' ', filter.Patterns)}");
        return list;
    }

    internal static IReadOnlyList<string> KDialogArguments(string title, FileFilter filter, nuint parent)
    {
        var list = new List<string> { "--title", title };
        if (parent != 0)
        {
            list.Add("--attach");
            list.Add(parent.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        list.AddRange(["--getopenfilename", home.Length > 0 ? home : ".", $"{string.Join(' ', filter.Patterns)}|{filter.Name}"]);
        return list;
    }

    public async Task<FileChoice> OpenAsync(string title, FileFilter filter, CancellationToken cancellation = default)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (string argument in arguments(title, filter, parentWindow()))
        {
            start.ArgumentList.Add(argument);
        }

        Process dialog;
        try
        {
            dialog = Process.Start(start)!;
        }
        catch (Win32Exception)
        {
            return FileChoice.Unavailable;
        }

        using (dialog)
        {
            try
            {
                // Its warnings (GTK's, for one) are read and let go, so a full pipe never holds it up.
                Task<string> output = dialog.StandardOutput.ReadToEndAsync(cancellation);
                Task<string> warnings = dialog.StandardError.ReadToEndAsync(cancellation);
                await dialog.WaitForExitAsync(cancellation).ConfigureAwait(false);
                string path = (await output.ConfigureAwait(false)).TrimEnd('\n');
                await warnings.ConfigureAwait(false);
                return dialog.ExitCode switch
                {
                    0 when path.Length > 0 => FileChoice.Chose(path),
                    0 or Cancelled => FileChoice.Cancelled,
                    _ => FileChoice.Unavailable,
                };
            }
            catch (OperationCanceledException)
            {
                EndDialog(dialog);
                throw;
            }
        }
    }

    private static void EndDialog(Process dialog)
    {
        try
        {
            dialog.Kill();
        }
        catch (InvalidOperationException)
        {
            // It has ended already.
        }
    }
}
