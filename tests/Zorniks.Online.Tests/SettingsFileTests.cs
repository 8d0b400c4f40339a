/*
 * Checks how SettingsFile reads, creates and updates the settings file. Load writes the defaults
 * when there is no file, puts complaints into the caller's list and falls back to defaults for
 * what it cannot use. Save merges the player's choices into the file and returns null on success
 * or the reason for failure. Each test works in its own temporary folder and deletes it in a
 * finally block, so a failed check leaves nothing behind. The cases with pipes and devices need a
 * Unix-like system, as they use mkfifo and /dev/zero.
 */
using Zorniks.Desktop.App;
using Zorniks.Desktop.Render;
using Zorniks.Game;

namespace Zorniks.Online.Tests;

/// <summary>The settings file in the user's config folder.</summary>
public class SettingsFileTests
{
    [Fact]
    public void A_first_start_writes_the_defaults_and_a_later_one_reads_what_the_user_changed()
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            // The same list goes to both loads, so the second emptiness check also covers the
            // first load.
            var problems = new List<string>();
            var first = SettingsFile.Load(dir, problems);
            Assert.Empty(problems);
            Assert.Equal(new GameSettings().RecordsServer, first.RecordsServer);
            Assert.Equal("http://127.0.0.1:5170", first.ServicesServer);
            var text = File.ReadAllText(Path.Combine(dir, SettingsFile.FileName));
            Assert.Contains("\"GamesServer\": \"http://127.0.0.1:5170\"", text);
            Assert.Contains("\"NoAds\": false", text);
            // ShowAdDiagnostics is left out of the written file, and setting it by hand below has
            // no effect and draws no complaint.
            Assert.DoesNotContain("ShowAdDiagnostics", text);

            // The text has a comment and a trailing comma, which strict JSON forbids; a file
            // edited by hand must still load without a problem.
            File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), """
                { // the test server
                  "RecordsServer": "http://127.0.0.1:6001/",
                  "StoreLink": "https://store.example/zorniks",
                  "NoAds": true,
                  "ShowAdDiagnostics": true,
                }
                """);
            var later = SettingsFile.Load(dir, problems);
            Assert.Empty(problems);
            // The slash at the end is dropped on reading, so a path that starts with a slash can
            // be appended to the address.
            Assert.Equal("http://127.0.0.1:6001", later.RecordsServer);
            Assert.Equal("https://store.example/zorniks", later.StoreLink);
            // A name missing from the file keeps its default, so a partial file is enough.
            Assert.Equal(new GameSettings().GamesServer, later.GamesServer);
            Assert.True(later.Choices.NoAds);
            Assert.False(later.ShowAdDiagnostics);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Each case breaks one thing: the scheme of an address, extra parts on a mail address, the
    /// number of names, and JSON that stops after a colon.
    /// </summary>
    [Theory]
    [InlineData("{ \"GamesServer\": \"file:///etc\" }", "GamesServer must be an http or https address")]
    [InlineData("{ \"FeedbackMail\": \"a@b.example?cc=x\" }", "FeedbackMail must be a mail address")]
    [InlineData("{ \"Achievements\": [\"one\"] }", "Achievements must be 8 names")]
    [InlineData("{ \"RecordsServer\": ", "settings")]
    public void A_bad_value_is_named_the_default_serves_and_the_file_stays(string json, string message)
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, SettingsFile.FileName);
            File.WriteAllText(path, json);
            var problems = new List<string>();
            var s = SettingsFile.Load(dir, problems);
            Assert.Contains(problems, p => p.Contains(message) && p.Contains(path));
            var d = new GameSettings();
            // Record equality compares a collection by reference, and two GameSettings need not
            // share one. The default's own Achievements are therefore put in for this comparison,
            // and the names are compared one by one on the next line.
            Assert.Equal(d, s with { Achievements = d.Achievements });
            Assert.Equal(d.Achievements, s.Achievements);
            // Load must not overwrite a file it dislikes, or the user would lose the text that
            // needs correcting.
            Assert.Equal(json, File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Settings that are not what the file should hold: a value of 70,000 characters, a pipe in
    /// the file's place, a link to an endless device, a file far larger than settings can be.
    /// Each is one short line that names the file; the defaults serve and nothing waits.
    /// </summary>
    [Theory]
    [InlineData("long value", "GamesServer must be an http or https address")]
    [InlineData("pipe", "a pipe, not a file")]
    [InlineData("endless device", "a device, not a file")]
    [InlineData("huge", "larger than 256 KB")]
    public async Task Settings_that_are_not_settings_are_one_short_line(string what, string message)
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, SettingsFile.FileName);
            switch (what)
            {
                // The value is long so that a message quoting it in full would break the length
                // check at the end.
                case "long value": File.WriteAllText(path, "{ \"GamesServer\": \"" + new string('w', 70_000) + "\" }"); break;
                // The mode 0x1B6 is octal 666, read and write for everyone before the umask
                // applies. Opening a pipe for reading normally blocks until a writer comes, and
                // none does here.
                case "pipe": Assert.Equal(0, Mkfifo(path, 0x1B6)); break;
                // Reading /dev/zero never reaches an end, so reading the file whole would not
                // finish.
                case "endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                // SetLength makes a file of 3 GiB without the test writing its content.
                case "huge": using (var f = File.Create(path)) f.SetLength(3L << 30); break;
            }
            var problems = new List<string>();
            // A read that waits fails with a timeout instead of holding the tests.
            var read = await Task.Run(() => SettingsFile.Load(dir, problems)).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(new GameSettings().GamesServer, read.GamesServer);
            // Exactly one problem is expected, so a file refused as a whole must not also produce
            // a complaint for each setting.
            var line = Assert.Single(problems);
            Assert.Contains(message, line);
            Assert.Contains(path, line);
            // The message is built even when the check passes, so Math.Min keeps the slice within
            // a short line.
            Assert.True(line.Length < 300, "a long line: " + line[..Math.Min(300, line.Length)]);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Seeded random changes of the file as written at first start: every one is read, with at most short problem lines.</summary>
    [Fact]
    public void Fuzzed_settings_are_read_with_short_problem_lines()
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, SettingsFile.FileName);
            // This load is run for its side effect: it writes the default file that each run
            // starts from.
            SettingsFile.Load(dir, new List<string>());
            var good = File.ReadAllBytes(path);
            // These are bytes that matter to a JSON reader. The last character takes two bytes in
            // UTF-8, and they are picked singly, so an insertion can also make the text invalid
            // UTF-8.
            byte[] pieces = "{}[]\",:\\ \n\0tfn0-9e.\u00ff"u8.ToArray();
            // The fixed seed repeats the same changes each time, so the run number in a failure
            // message leads back to the same file.
            var random = new Random(7);
            for (int run = 0; run < 400; run++)
            {
                var bytes = new List<byte>(good);
                // Between one and seven changes are made, as the upper bound of Next is exclusive.
                for (int k = random.Next(1, 8); k > 0; k--)
                {
                    // The position may equal the count, meaning the end. That is valid for
                    // inserting but not for removing or replacing, which is why those two cases
                    // check it first.
                    int at = random.Next(bytes.Count + 1);
                    switch (random.Next(4))
                    {
                        case 0: if (at < bytes.Count) bytes.RemoveAt(at); break;
                        case 1: bytes.Insert(at, pieces[random.Next(pieces.Length)]); break;
                        case 2: if (at < bytes.Count) bytes[at] = (byte)random.Next(256); break;
                        default: bytes.InsertRange(at, Enumerable.Repeat((byte)'x', random.Next(1, 5000))); break;
                    }
                }
                File.WriteAllBytes(path, bytes.ToArray());
                var problems = new List<string>();
                SettingsFile.Load(dir, problems);
                // An empty list is fine, since a change may leave the settings valid. An exception
                // from Load would fail the test as well.
                foreach (var p in problems)
                    Assert.True(p.Length < 400 && !p.Contains('\n'), $"run {run}: {p[..Math.Min(400, p.Length)]}");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// A fixed time makes the name of a file moved aside predictable.
    /// </summary>
    private static readonly DateTime Now = new(2027, 1, 2, 3, 4, 5);

    /// <summary>
    /// Each value here differs from its default, so a choice that is lost on the way to the file or
    /// back shows up in the comparison.
    /// </summary>
    private static readonly PlayerChoices Chosen = new()
    {
        Sound = false, Volume = 40, ReducedMotion = true, FullScreen = true, NoAds = true, StartLanguage = StartLanguage.LastUsed,
    };

    /// <summary>
    /// The player's choices join what the user wrote in the file, which stays (a wrong value too,
    /// named again at the next start); a file from before the choices reads with their defaults.
    /// </summary>
    [Fact]
    public void Choices_are_kept_beside_what_the_user_wrote_and_read_at_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, SettingsFile.FileName);
            // The old file mixes a good address, a bad one, an unknown name and a choice that Save
            // has to replace.
            File.WriteAllText(path, """
                { // written by an earlier version, before the settings panel
                  "RecordsServer": "http://127.0.0.1:6001",
                  "GamesServer": "file:///etc",
                  "NoAds": false,
                  "Something": [1, 2],
                }
                """);
            var problems = new List<string>();
            var old = SettingsFile.Load(dir, problems);
            Assert.Equal(new PlayerChoices(), old.Choices);
            Assert.Contains(problems, p => p.Contains("GamesServer must be"));

            var log = new List<string>();
            Assert.Null(SettingsFile.Save(dir, Chosen, log.Add, Now));
            Assert.Empty(log);
            Assert.Equal(new[] { path }, Directory.GetFiles(dir));    // no temporary file left
            // Emptied so that the complaint found below must come from the second load, which
            // shows that Save left the wrong value in place.
            problems.Clear();
            var later = SettingsFile.Load(dir, problems);
            Assert.Equal(Chosen, later.Choices);
            Assert.Equal("http://127.0.0.1:6001", later.RecordsServer);
            Assert.Contains(problems, p => p.Contains("GamesServer must be"));
            var text = File.ReadAllText(path);
            // A name the program does not know survives the merge.
            Assert.Contains("\"Something\": [", text);
            Assert.Contains("\"StartLanguage\": \"LastUsed\"", text);
            Assert.Contains("\"Volume\": 40", text);

            // Changed again: one file, the last choices.
            Assert.Null(SettingsFile.Save(dir, Chosen with { Volume = 90, NoAds = false }, log.Add, Now));
            Assert.Equal(Chosen with { Volume = 90, NoAds = false }, SettingsFile.Load(dir, new List<string>()).Choices);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>A first start writes the choices' defaults too, and the file reads back as written.</summary>
    [Fact]
    public void A_first_start_writes_the_choices_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            SettingsFile.Load(dir, new List<string>());
            var text = File.ReadAllText(Path.Combine(dir, SettingsFile.FileName));
            // The start language is stored by name, not as a number.
            foreach (var line in new[] { "\"Sound\": true", "\"Volume\": 100", "\"ReducedMotion\": false", "\"FullScreen\": false", "\"StartLanguage\": \"Russian\"" })
                Assert.Contains(line, text);
            var problems = new List<string>();
            // Loading what the first start wrote must give equal choices and no complaint, so
            // writer and reader agree on the format.
            Assert.Equal(new PlayerChoices(), SettingsFile.Load(dir, problems).Choices);
            Assert.Empty(problems);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The cases cover a number out of range, a fraction, an unknown name and wrong types. "1"
    /// matters because .NET's enum parsing accepts digits in a string, so the reader has to insist
    /// on the names.
    /// </summary>
    [Theory]
    [InlineData("{ \"Volume\": 150 }", "Volume must be a whole number from 0 to 100")]
    [InlineData("{ \"Volume\": 2.5 }", "Volume must be a whole number from 0 to 100")]
    [InlineData("{ \"StartLanguage\": \"German\" }", "StartLanguage must be \"Russian\" or \"LastUsed\"")]
    [InlineData("{ \"StartLanguage\": \"1\" }", "StartLanguage must be")]
    [InlineData("{ \"Sound\": \"yes\" }", "Sound must be true or false")]
    [InlineData("{ \"ReducedMotion\": 1 }", "ReducedMotion must be true or false")]
    public void A_bad_choice_is_named_and_its_default_serves(string json, string message)
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), json);
            var problems = new List<string>();
            Assert.Equal(new PlayerChoices(), SettingsFile.Load(dir, problems).Choices);
            Assert.Contains(problems, p => p.Contains(message));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>A file that is no settings (not JSON, no object, a pipe, a link to a device) is moved aside, whole, when a choice is kept; a new one takes its place.</summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("no object")]
    [InlineData("pipe")]
    [InlineData("endless device")]
    public async Task A_broken_file_is_kept_aside_not_written_over(string what)
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, SettingsFile.FileName);
            // Holds the text to compare after the move; it stays null for the pipe and the device,
            // whose content cannot be read to an end.
            string? was = null;
            switch (what)
            {
                case "not json": File.WriteAllText(path, was = "{ \"RecordsServer\": "); break;
                case "no object": File.WriteAllText(path, was = "[\"http://127.0.0.1:6001\"]"); break;
                case "pipe": Assert.Equal(0, Mkfifo(path, 0x1B6)); break;
                case "endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            }
            var log = new List<string>();
            // Save is synchronous and could block on the pipe or the device. Running it on another
            // thread lets WaitAsync give up after 20 seconds and fail the test.
            var kept = await Task.Run(() => SettingsFile.Save(dir, Chosen, log.Add, Now)).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Null(kept);
            // The suffix is the time passed to Save, as year, month, day, then hour, minute,
            // second.
            var aside = path + ".broken-20270102-030405";
            Assert.Contains(log, l => l.Contains(aside));
            if (was != null) Assert.Equal(was, File.ReadAllText(aside));
            // The link itself is moved and still points to the device; its target is not copied.
            if (what == "endless device") Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
            // The new file must be an ordinary one, or the choices would be written through the
            // old link.
            Assert.False(new FileInfo(path).LinkTarget != null);
            var problems = new List<string>();
            var read = SettingsFile.Load(dir, problems);
            Assert.Empty(problems);
            Assert.Equal(Chosen, read.Choices);
            // Nothing is salvaged from the broken text, so the other settings start from their
            // defaults.
            Assert.Equal(new GameSettings().RecordsServer, read.RecordsServer);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Settings kept elsewhere through a link stay there: the file the link leads to gets the choices.</summary>
    [Fact]
    public void A_linked_settings_file_stays_a_link()
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            var real = Path.Combine(dir, "dotfiles", "zorniks.json");
            Directory.CreateDirectory(Path.GetDirectoryName(real)!);
            File.WriteAllText(real, "{ \"StoreLink\": \"https://store.example/z\" }");
            var config = Path.Combine(dir, "config");
            Directory.CreateDirectory(config);
            var link = Path.Combine(config, SettingsFile.FileName);
            File.CreateSymbolicLink(link, real);
            Assert.Null(SettingsFile.Save(config, Chosen, _ => { }, Now));
            // Putting a new file in the link's place would lose the link and leave the real file
            // out of date, so both are checked.
            Assert.Equal(real, new FileInfo(link).LinkTarget);
            Assert.Contains("\"Volume\": 40", File.ReadAllText(real));
            // Loading follows the link as well, and the setting that was there before is still
            // read.
            Assert.Equal("https://store.example/z", SettingsFile.Load(config, new List<string>()).StoreLink);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Where nothing can be written (the config folder's place taken by a file), the keeper says why.</summary>
    [Fact]
    public void Choices_that_cannot_be_written_say_why()
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-settings-").FullName;
        try
        {
            // An ordinary file at the folder's path stops the folder from being created, whatever
            // rights the tests run with.
            var blocked = Path.Combine(dir, "config");
            File.WriteAllText(blocked, "a file where the folder should be");
            // Failure comes back as a text, not as an exception, so the caller can show it.
            var why = SettingsFile.Save(blocked, Chosen, _ => { }, Now);
            Assert.NotNull(why);
            Assert.Equal("a file where the folder should be", File.ReadAllText(blocked));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Returns 0 on success, which the callers assert before relying on the pipe.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo(string path, int mode);
}
