using TwinKeys.Desktop.Files;
using TwinKeys.Platform;

namespace TwinKeys.Desktop.Tests.Files;

/// <summary>The portal's request path and its response read as a choice; the whole exchange is tested against a fake portal in OpenFileTests.</summary>
public class PortalFileChooserTests
{
    [Theory]
    [InlineData(":1.42", "twinkeys0a", "/org/freedesktop/portal/desktop/request/1_42/twinkeys0a")]
    [InlineData(":1.7", "t", "/org/freedesktop/portal/desktop/request/1_7/t")]
    public void TheRequestPathComesFromTheUniqueNameAndTheToken(string uniqueName, string token, string path) =>
        Assert.Equal(path, PortalFileChooser.RequestPath(uniqueName, token));

    public static TheoryData<uint, string[], FileChoice> Responses => new()
    {
        { 0, ["file:///home/ann/My%20Songs/%C3%A9t%C3%A9%20%231.mid"], FileChoice.Chose("/home/ann/My Songs/été #1.mid") },
        { 0, ["file:///a.mid", "file:///b.mid"], FileChoice.Chose("/a.mid") },
        { 0, ["sftp://host/song.mid"], FileChoice.Chose("sftp://host/song.mid") },
        { 0, [], FileChoice.Cancelled },
        { 1, [], FileChoice.Cancelled },
        { 2, [], FileChoice.Unavailable },
    };

    /// <summary>A chosen file's URI becomes its local path; a cancel stays a cancel; a dialog that ended otherwise means no chooser, so the next one is tried.</summary>
    [Theory]
    [MemberData(nameof(Responses))]
    public void AResponseBecomesAChoice(uint response, string[] uris, FileChoice expected) =>
        Assert.Equal(expected, PortalFileChooser.ChoiceOf(response, uris));

    /// <summary>Without a bus the portal is no chooser, whatever the address says, so the next chooser is tried.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("tcp:host=")]
    [InlineData("unix:path=/nonexistent/twinkeys/bus")]
    public async Task WithoutABusThePortalIsUnavailable(string? address)
    {
        var chooser = new PortalFileChooser(address, () => 0);

        FileChoice choice = await chooser.OpenAsync("t", new FileFilter("MIDI files", ["*.mid"], []));

        Assert.Equal(FileChoice.Unavailable, choice);
    }
}
