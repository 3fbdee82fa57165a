/*
 * Checks WholeFile.Write against four kinds of destination: either the new text is there in full,
 * or the call throws a file error, and a folder that exists holds nothing but the target.
 */
using Poporun.Engine;

namespace Poporun.Desktop.Tests;

public sealed class WholeFileTests
{
    public enum Target
    {
        NewFile,
        OldFile,
        AFolder,
        InAMissingFolder,
    }

    [Theory]
    [InlineData(Target.NewFile, true)]
    [InlineData(Target.OldFile, true)]
    [InlineData(Target.AFolder, false)]
    [InlineData(Target.InAMissingFolder, false)]
    public void A_write_replaces_the_file_whole_or_fails_leaving_no_temporary_file(Target target, bool written)
    {
        using var dir = new TempDir();
        var path = target == Target.InAMissingFolder ? Path.Combine(dir.Path, "gone", "f.json") : dir.File("f.json");
        // The old text is longer so that overwriting without truncating would leave a tail and
        // fail the comparison.
        if (target == Target.OldFile) File.WriteAllText(path, "old and longer than the new text");
        if (target == Target.AFolder) Directory.CreateDirectory(path);

        var error = Record.Exception(() => WholeFile.Write(path, "new"));

        Assert.Equal(written, error is null);
        if (written) Assert.Equal("new", File.ReadAllText(path));
        else Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString());
        // With the parent folder missing there is nothing to list, so the expected name is
        // compared with itself.
        Assert.Equal([Path.GetFileName(path)], Directory.Exists(Path.GetDirectoryName(path)) ? Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Select(Path.GetFileName) : [Path.GetFileName(path)]);
    }
}
