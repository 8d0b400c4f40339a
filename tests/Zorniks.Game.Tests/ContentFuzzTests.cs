/*
 * Damages a level catalogue in a random but repeatable way and checks how the game and its content
 * check take it. Mutate picks one of six kinds of damage and describes it for failure messages,
 * leaning on ReplaceMember when a single field of one level is to change. One test starts and
 * plays a game on the result and accepts either normal play or a ContentException naming the file.
 * The other writes both catalogues to a folder and expects ContentCheck to return its findings
 * without throwing.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zorniks.Game.Content;

namespace Zorniks.Game.Tests;

/// <summary>
/// Seeded fuzz of content packs: the catalogues cut short, with flipped bytes, values of the
/// wrong kind, huge and odd strings. Every case must end in a game that starts and plays, or in
/// one content error that names the file; the content check must list problems, never throw.
/// </summary>
public class ContentFuzzTests
{
    private const int Cases = 150;

    private static readonly string[] OddStrings =
    [
        "\\ud800", "\\udfff", "a\\ud800b", "\\udc00\\ud800", "\\u0000", "\\n\\t", "😀", "ё́", "\u202Eкот", "../../etc/passwd",
        "Sprites/../cook", " ", "", "vopros", "ПОВАРПОВАРПОВАРПОВАР", "\\\\", "\\\"",
    ];

    private static readonly string[] WrongKinds = ["5", "-1", "5.5", "1e400", "true", "false", "null", "[]", "[\"cook\"]", "{}", "{\"a\":1}"];

    private static readonly string[] Members = ["string1", "string2", "string4", "image1"];

    /// <summary>One mutation of a catalogue text, chosen by the generator.</summary>
    private static string Mutate(Random rnd, string text, out string what)
    {
        // Damage is done on bytes, so a cut or a flip can split a Cyrillic letter; decoding then
        // puts U+FFFD there instead of throwing. The cut stays below the length, so at least one
        // byte is lost, and a cut at 0 gives an empty text.
        var bytes = Encoding.UTF8.GetBytes(text);
        switch (rnd.Next(6))
        {
            case 0:
                int cut = rnd.Next(bytes.Length);
                what = $"cut at byte {cut}";
                return Encoding.UTF8.GetString(bytes, 0, cut);
            case 1:
                int flips = 1 + rnd.Next(3);
                for (int f = 0; f < flips; f++) bytes[rnd.Next(bytes.Length)] ^= (byte)(1 << rnd.Next(8));
                what = $"{flips} bits flipped";
                return Encoding.UTF8.GetString(bytes);
            case 2:
                {
                    var (member, level) = (Members[rnd.Next(Members.Length)], rnd.Next(5));
                    var kind = WrongKinds[rnd.Next(WrongKinds.Length)];
                    what = $"level {level + 1} \"{member}\" = {kind}";
                    return ReplaceMember(text, level, member, kind);
                }
            case 3:
                {
                    var (member, level) = (Members[rnd.Next(Members.Length)], rnd.Next(5));
                    var odd = OddStrings[rnd.Next(OddStrings.Length)];
                    what = $"level {level + 1} \"{member}\" = \"{odd}\"";
                    return ReplaceMember(text, level, member, "\"" + odd + "\"");
                }
            case 4:
                {
                    var (member, level) = (Members[rnd.Next(Members.Length)], rnd.Next(5));
                    int length = rnd.Next(2) == 0 ? 15 : 200_000;
                    what = $"level {level + 1} \"{member}\" of {length} characters";
                    return ReplaceMember(text, level, member, "\"" + new string('Ж', length) + "\"");
                }
            default:
                {
                    // The damage here replaces the entire catalogue, from a wrong root kind to
                    // 5000 unclosed brackets; the last shape is an array with one level holding
                    // only two members.
                    var shapes = new[] { "{}", "\"levels\"", "[[]]", "[null]", "[]", new string('[', 5000), "[{}]", "[{\"string2\":\"КОТ\",\"image1\":\"cook\"}]" };
                    var shape = shapes[rnd.Next(shapes.Length)];
                    what = $"the whole text {shape[..Math.Min(shape.Length, 20)]}";
                    return shape;
                }
        }
    }

    /// <summary>The text with one member of one level set to a raw JSON value.</summary>
    private static string ReplaceMember(string text, int level, string member, string rawValue)
    {
        // Parsing needs an intact catalogue, so callers pass the unmutated text.
        var arr = JsonNode.Parse(text)!.AsArray();
        // The raw value goes in through a marker, so that escapes such as \ud800 reach the file as written.
        arr[level % arr.Count]![member] = "@@MARK@@";
        // The marker's own quotes are replaced with it, so 5 lands as a number and a string value
        // must bring its quotes along.
        return arr.ToJsonString().Replace("\"@@MARK@@\"", rawValue);
    }

    [Theory]
    [InlineData("mult.json", 101)]
    [InlineData("mult2.json", 202)]
    public void A_broken_catalogue_starts_the_game_or_stops_it_with_one_error_naming_the_file(string file, int seed)
    {
        // Each case depends on all draws before it, so an extra Next call anywhere in Mutate
        // changes every later case.
        var rnd = new Random(seed);
        int started = 0, refused = 0;
        for (int n = 0; n < Cases; n++)
        {
            var original = file == "mult.json" ? TestHost.RuJson(TestHost.DefaultRu) : TestHost.EnJson(TestHost.DefaultEn);
            var text = Mutate(rnd, original, out var what);
            try
            {
                var h = new TestHost(content: r => r.Texts[file] = text).Start();
                Assert.True(h.Tap("ButPlay"), $"case {n} ({what}): no play button");
                h.Step(1f);
                // Switching language puts the other catalogue into play, so damage in mult2.json
                // is exercised as well.
                h.GM.ChangeLang();
                h.Step(0.5f);
                started++;
            }
            catch (ContentException e)
            {
                refused++;
                Assert.StartsWith(file + ": ", e.Message);
                Assert.DoesNotContain('\n', e.Message);
            }
            catch (Exception e)
            {
                // A failed play button assertion also lands here, since it is thrown inside the
                // try.
                Assert.Fail($"case {n} ({what}): {e.GetType().Name}: {e.Message}");
            }
        }
        // The generator reaches both ends.
        Assert.True(started > 10 && refused > 10, $"{started} started, {refused} refused");
    }

    [Fact]
    public void The_content_check_lists_the_problems_of_a_broken_pack_and_never_throws()
    {
        var rnd = new Random(303);
        using var dir = new ContentDir();
        dir.Write(TestHost.DefaultRu.Select(l => l.Image).ToArray());
        string ru = TestHost.RuJson(TestHost.DefaultRu), en = TestHost.EnJson(TestHost.DefaultEn);
        for (int n = 0; n < Cases; n++)
        {
            bool russian = rnd.Next(2) == 0;
            var file = russian ? "mult.json" : "mult2.json";
            var text = Mutate(rnd, russian ? ru : en, out var what);
            // Both files are rewritten in every round, so the previous round's damage cannot
            // linger and be blamed on the wrong file.
            File.WriteAllText(Path.Combine(dir.Path, "mult.json"), russian ? text : ru);
            File.WriteAllText(Path.Combine(dir.Path, "mult2.json"), russian ? en : text);
            IReadOnlyList<string> problems;
            // The explicit throw lets the compiler see that problems is assigned after the try.
            try { problems = ContentCheck.Check(dir.Path); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {n} ({what}): {e.GetType().Name}: {e.Message}"); }
            // An empty list passes, because some mutations leave a valid catalogue.
            foreach (var p in problems)
                Assert.True(p.StartsWith(file + ": ", StringComparison.Ordinal), $"case {n} ({what}): {p}");
        }
    }
}
