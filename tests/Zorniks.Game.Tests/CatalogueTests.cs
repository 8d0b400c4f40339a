/*
 * Runs the game on in-memory content and storage to check how it treats its level catalogues. One
 * test taps the language button back and forth and compares the maximum record with a sum worked
 * out from the Russian test levels. Another breaks the content through a callback and expects the
 * host's constructor to throw, and the last tries single words against the letters of the English
 * keyboard.
 */
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

public class CatalogueTests
{
    [Fact]
    public void Max_record_is_the_russian_sum_across_language_switches()
    {
        // Two answers of 5 and 4 letters, for example, would give 9 plus twice the square bonus.
        var h = new TestHost().Start().Settle();
        // Every letter of every answer, and the squares' whole bonus of every level.
        int sum = TestHost.DefaultRu.Sum(l => l.Answer.Length + GameManager.SquareBonus);
        Assert.Equal(sum, h.GM.MaxRecord);
        h.MustTap(Names.ButLang);
        // The loaded questions are English now, yet the record must still equal the Russian sum.
        Assert.Equal(sum, h.GM.MaxRecord);
        // English levels have their own clue line and no caption.
        Assert.Equal(TestHost.DefaultEn.Select(l => l.Clue), h.GM.questions.Select(q => q.Avtor));
        Assert.All(h.GM.questions, q => Assert.Equal("", q.Insta));
        h.Settle();
        h.MustTap(Names.ButLang);
        Assert.Equal(sum, h.GM.MaxRecord);
        Assert.All(h.GM.questions, q => { Assert.False(q.win); Assert.Equal(0, q.Points); });
    }

    /// <summary>
    /// A row holds an edit to the content, the place the message must name and a fragment of the
    /// reason. Entries are numbered from 1.
    /// </summary>
    public static IEnumerable<object[]> BrokenContent => new[]
    {
        new object[] { (Action<MemoryResources>)(r => r.Texts.Remove("mult.json")), "mult.json", "missing" },
        new object[] { (Action<MemoryResources>)(r => r.Texts["mult.json"] = "[{\"string2\": \"Кот\", "), "mult.json", "not valid JSON" },
        new object[] { (Action<MemoryResources>)(r => r.Texts["mult.json"] = "{\"a\":1}"), "mult.json", "array" },
        new object[] { (Action<MemoryResources>)(r => r.Texts["mult.json"] = "[{\"string1\":\"vopros\",\"image1\":\"cook\"}]"), "mult.json: entry 1 (\"cook\")", "no answer" },
        new object[] { (Action<MemoryResources>)(r => r.Texts["mult2.json"] = "[{\"string1\":\"Cook\",\"image1\":\"cook\"},{\"string1\":\"ABCDEFGHIJKLMNO\",\"image1\":\"doctor\"}]"), "mult2.json: entry 2 (\"doctor\")", "15 letters" },
        new object[] { (Action<MemoryResources>)(r => r.Sprites.Remove("Sprites/pilot")), "mult.json: entry 3 (\"pilot\")", "Sprites/pilot" },
    };

    [Theory, MemberData(nameof(BrokenContent))]
    public void Broken_content_stops_the_start_with_a_message_and_writes_nothing(Action<MemoryResources> breakIt, string where, string what)
    {
        // The test keeps its own reference to the store, because the constructor throws and leaves
        // no host to ask.
        var store = new MemoryStore();
        var e = Assert.Throws<ContentException>(() => new TestHost(store: store, content: breakIt));
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
        Assert.Empty(store.Writes);
    }

    [Fact]
    public void English_report_flags_letters_the_keyboard_lacks()
    {
        Assert.False(GameManager.HasForeignLetters("Pilot", GameManager.EnglishAzbuka));
        Assert.True(GameManager.HasForeignLetters("Farmer", GameManager.EnglishAzbuka));
        Assert.True(GameManager.HasForeignLetters("Ice-man", GameManager.EnglishAzbuka));
    }
}
