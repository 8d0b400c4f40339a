/*
 * Pins down the language of the play scripts by giving text to Script.Parse and checking the
 * commands or the error that come back. No game is started, so a change to the parser can be
 * checked here before the window tests, which drive the game with such scripts.
 */
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Scripts;
namespace Zorniks.Desktop.Tests;

public class ScriptTests
{
    /// <summary>
    /// The columns are line, operation, argument and seconds. Seconds is non-zero only for wait,
    /// which keeps its text as argument too. Spaces around an argument go and those inside stay
    /// ("Key 3"), but "key" followed by two spaces means the space character.
    /// </summary>
    public static TheoryData<string, ScriptOp, string, float> Valid => new()
    {
        { "tap ButPlay", ScriptOp.Tap, "ButPlay", 0 },
        { "  tap   Key 3  ", ScriptOp.Tap, "Key 3", 0 },
        { "key П", ScriptOp.Key, "П", 0 },
        { "key Ё", ScriptOp.Key, "Ё", 0 },
        { "key  ", ScriptOp.Key, " ", 0 },
        { "key Backspace", ScriptOp.Key, "Backspace", 0 },
        { "key Enter", ScriptOp.Key, "Enter", 0 },
        { "key Escape", ScriptOp.Key, "Escape", 0 },
        { "key PageDown", ScriptOp.Key, "PageDown", 0 },
        { "key Left", ScriptOp.Key, "Left", 0 },
        { "key Tab", ScriptOp.Key, "Tab", 0 },
        { "key Shift+Tab", ScriptOp.Key, "Shift+Tab", 0 },
        { "key Space", ScriptOp.Key, "Space", 0 },
        { "scroll 3", ScriptOp.Scroll, "3", 0 },
        { "scroll -0.5", ScriptOp.Scroll, "-0.5", 0 },
        { "back", ScriptOp.Back, "", 0 },
        { "wait 0.5", ScriptOp.Wait, "0.5", 0.5f },
        { "wait 2", ScriptOp.Wait, "2", 2f },
        { "until Pn_NewGame", ScriptOp.Until, "Pn_NewGame", 0 },
        { "screenshot out/a b.png", ScriptOp.Screenshot, "out/a b.png", 0 },
        { "pictures hold", ScriptOp.Pictures, "hold", 0 },
        { "pictures come", ScriptOp.Pictures, "come", 0 },
        { "hover ButRecords", ScriptOp.Hover, "ButRecords", 0 },
        { "hover off", ScriptOp.Hover, "off", 0 },
    };

    [Theory, MemberData(nameof(Valid))]
    public void Reads_each_kind_of_line(string line, ScriptOp op, string argument, float seconds)
    {
        var c = Assert.Single(Script.Parse(line));
        Assert.Equal(op, c.Op);
        Assert.Equal(argument, c.Argument);
        Assert.Equal(seconds, c.Seconds);
    }

    [Fact]
    public void Skips_comments_and_blank_lines_and_keeps_line_numbers()
    {
        var list = Script.Parse("# start\r\n\r\ntap ButPlay\n   # indented comment\nwait 1\n");
        Assert.Equal(new[] { 3, 5 }, list.Select(c => c.Line));
    }

    /// <summary>
    /// The last row has a good line and a blank one before the bad one, so the number must be 3,
    /// not 2.
    /// </summary>
    [Theory]
    [InlineData("tap", 1)]
    [InlineData("key", 1)]
    [InlineData("key ab", 1)]
    [InlineData("key Shift+Enter", 1)]
    [InlineData("wait", 1)]
    [InlineData("wait soon", 1)]
    [InlineData("wait -1", 1)]
    [InlineData("wait NaN", 1)]
    [InlineData("back now", 1)]
    [InlineData("screenshot", 1)]
    [InlineData("scroll", 1)]
    [InlineData("scroll far", 1)]
    [InlineData("pictures", 1)]
    [InlineData("pictures later", 1)]
    [InlineData("hover", 1)]
    [InlineData("until", 1)]
    [InlineData("tap A\n\njump B", 3)]
    public void A_bad_line_is_reported_with_its_number(string text, int line)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text));
        Assert.StartsWith($"script line {line}:", e.Message);
    }
}
