/*
 * Checks the art module's output against the committed files, and the icon containers in both
 * directions: entries packed by IconFiles must read back the same, while missing, foreign or
 * truncated input must read as no entries instead of throwing.
 */
using System.Text;
using Morphrun.Content.Art;

namespace Morphrun.Content.Tests;

public class ArtModuleTests
{
    [Fact]
    public void The_art_module_reproduces_the_committed_art_and_icon() =>
        CommittedOutput.AssertReproduced(new ArtModule());

    [Fact]
    public void Icon_files_give_back_the_entries_they_were_made_of()
    {
        byte[] Png(int n) => Encoding.ASCII.GetBytes(new string('p', n));  // the containers hold entries as they are
        // 256 is the edge case for ICO, whose one-byte size field stores it as 0.
        var ico = new[] { (16, Png(3)), (32, Png(5)), (256, Png(8)) };
        var icns = new[] { ("icp4", Png(2)), ("ic10", Png(7)) };

        Assert.Equal(ico.ToDictionary(e => e.Item1, e => e.Item2), IconFiles.ReadIco(IconFiles.Ico(ico)));
        Assert.Equal(icns.ToDictionary(e => e.Item1, e => e.Item2), IconFiles.ReadIcns(IconFiles.Icns(icns)));
    }

    [Theory]
    [InlineData(0)]   // no file yet
    [InlineData(1)]   // not an icon file at all
    [InlineData(2)]   // cut short inside an entry
    public void A_missing_or_broken_icon_file_has_no_entries_to_keep(int which)
    {
        var whole = IconFiles.Ico([(16, new byte[40])]);
        var icns = IconFiles.Icns([("icp4", new byte[40])]);
        // Case 2 drops the last ten bytes, so the file can no longer hold all of its only entry.
        byte[]? file = which switch { 0 => null, 1 => "GIF89a, not an icon"u8.ToArray(), _ => whole[..^10] };
        byte[]? icnsFile = which switch { 0 => null, 1 => "GIF89a, not an icon"u8.ToArray(), _ => icns[..^10] };

        Assert.Empty(IconFiles.ReadIco(file));
        Assert.Empty(IconFiles.ReadIcns(icnsFile));
    }
}
