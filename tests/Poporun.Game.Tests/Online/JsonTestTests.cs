/*
 * Holds the two IsJson methods to the same answers, so changing one alone fails here. They compare
 * the first and last characters after trimming and do not parse.
 */
namespace Poporun.Game.Tests.Online;

public sealed class JsonTestTests
{
    /// <summary>
    /// "{ not json at all }" passes because its ends match, while "{" fails because one bracket
    /// cannot serve as both ends.
    /// </summary>
    [Theory]
    [InlineData(" \r\n\t{\"a\":1}", true)]
    [InlineData("{\"a\":1}\n  ", true)]
    [InlineData("[]", true)]
    [InlineData("  [ 1, 2 ]  ", true)]
    [InlineData("{}", true)]
    [InlineData("{ not json at all }", true)]
    [InlineData("{\"a\":1]", false)]
    [InlineData("[\"a\"}", false)]
    [InlineData("{", false)]
    [InlineData("[", false)]
    [InlineData("}", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("null", false)]
    [InlineData("\"text\"", false)]
    [InlineData("<html>{}</html>", false)]
    [InlineData("x{}", false)]
    public void Both_copies_of_the_json_test_look_only_at_the_trimmed_ends(string input, bool json)
    {
        Assert.Equal(json, ServerNotice.IsJson(input));
        Assert.Equal(json, DataTransferManager.IsJson(input));
    }
}
