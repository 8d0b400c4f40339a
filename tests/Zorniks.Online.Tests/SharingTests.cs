/*
 * Checks what leaves the game: screenshots, shared text, rating and mail links, the other-games
 * link and the request to quit. The game tests start a TestHost, tap buttons by name and then read
 * what its Share, Shell, Log and Store recorded. Screenshot work is spread over frames, so those
 * tests call Frame or Step between the tap and the checks. The desktop tests leave the game out
 * and build DesktopShell or DesktopShare directly, passing a delegate in place of a real process
 * or clipboard and, where threads matter, a MainThreadQueue that they drain by hand.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Services;
using Zorniks.Desktop.Text;
using Zorniks.Game;
using Zorniks.Game.Scenes;
using Zorniks.Game.Tests;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Online.Tests;

/// <summary>Sharing, rating and the links out of the game.</summary>
public class SharingTests
{
    /// <summary>
    /// Each call builds a new host. Passing the same store to two calls plays two runs over one
    /// saved state, as the Rate2 test does.
    /// </summary>
    private static TestHost OnStart(GameSettings? settings = null, MemoryStore? store = null) =>
        new TestHost(settings: settings, store: store).Start().Settle();

    [Fact]
    public void A_screenshot_is_named_by_the_local_time_and_two_in_one_second_are_one_file()
    {
        var h = OnStart();
        // The clock is set by hand so that the file name can be foretold: 5:06:07 becomes 050607,
        // with the leading zeros kept.
        h.Clock.Now = new DateTime(2027, 3, 4, 5, 6, 7);
        h.MustTap(Names.ButShare);
        h.Frame();
        // The clock has not been moved, so this second shot gets the first one's name: two entries
        // in Writes, but one in Files, because the later write replaces the earlier.
        h.MustTap(Names.ButShare);
        h.Step(0.1f);
        Assert.Equal(["2027-03-04-050607.png", "2027-03-04-050607.png"], h.Share.Writes);
        Assert.Single(h.Share.Files);
        Assert.Equal(RecordingShare.ScreenPng, h.Share.Files["2027-03-04-050607.png"]);
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d-\d{6}\.png$"), h.Share.Writes[0]);
        // A desktop cannot hand the file on: the player is told where it is.
        Assert.Contains("Сообщение: Снимок экрана сохранён: /data/2027-03-04-050607.png", h.Log.Lines);
        // CanShareFiles was left as the host sets it, so no call that hands on a file may appear.
        Assert.DoesNotContain(h.Share.Calls, c => c.StartsWith("file"));

        // An afternoon hour is written on the 24-hour clock.
        h.Clock.Now = new DateTime(2027, 11, 30, 23, 59, 58);
        h.MustTap(Names.ButShare);
        h.Step(0.1f);
        // The two earlier shots are still listed in Writes, so only the last entry belongs to this
        // tap. A 12-hour clock would have given 115958 here.
        Assert.Equal("2027-11-30-235958.png", h.Share.Writes[^1]);
    }

    [Fact]
    public void Where_files_can_be_shared_the_screenshot_goes_with_its_texts_once_the_frame_is_drawn()
    {
        var h = OnStart();
        h.Share.CanShareFiles = true;
        // Holds the capture open until CompleteCaptures, so that the test can look at the state
        // between asking for the picture and having it.
        h.Share.CaptureAtOnce = false;
        h.MustTap(Names.ButShare);
        Assert.Empty(h.Share.Calls);               // the capture waits for the end of the frame
        h.Frame();
        Assert.Equal(["capture"], h.Share.Calls);
        // The order under test is tap, frame, capture, then the share. The frame run after this
        // line gives the game its turn to act on the finished picture.
        h.Share.CompleteCaptures();
        h.Frame();
        // The test sets no clock, so the name in this address comes from the host's starting time.
        // Changing that default breaks this line.
        Assert.Equal("file file:///data/2026-12-29-120000.png image/jpeg: Брамвель?\nСкачай игру на андроид, Брамвель?\n https://zorniks.example/games",
            h.Share.Calls[^1]);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_told_and_nothing_else_happens()
    {
        var h = OnStart();
        // This text plays the system's own error message, and it stays set, so the second tap
        // further down fails in the same way.
        h.Share.WriteFails = "disk full";
        h.MustTap(Names.ButShare);
        h.Step(0.1f);
        Assert.Empty(h.Share.Files);
        // The system's own message stays in the log: the player reads the reason in the game's language.
        Assert.Contains("Снимок экрана не записан: disk full", h.Log.Lines);
        Assert.Equal("Снимок не сохранён: диск не принимает запись.", h.Text(Names.OnlineNoticeText));
        // The host starts in Russian and this button turns it to English. The same failure must
        // then be told in the other language.
        h.MustTap(Names.ButLang);
        h.MustTap(Names.ButShare);
        h.Step(0.1f);
        Assert.Equal("The screenshot was not saved: the disk refuses the write.", h.Text(Names.OnlineNoticeText));
    }

    /// <summary>A link button, the way to it from the start screen, and what lands on the clipboard when the link does not open.</summary>
    public static TheoryData<int, string[], string, string> FailedLinks => new()
    {
        { 1, [Names.ButRate2, Names.ButRate2Rate], "https://zorniks.example/get",
            "Ссылка не открылась. Адрес скопирован в буфер обмена: вставьте его в браузер." },
        { 0, [Names.ButRate2, Names.ButRate2Rate], "https://zorniks.example/get",
            "The link did not open. Its address is on the clipboard: paste it into your browser." },
        { 0, [Names.ButOtherGames, Names.ButMyGame], "https://zorniks.example/games",
            "The link did not open. Its address is on the clipboard: paste it into your browser." },
        { 1, [Names.ButRate2, Names.ButRate2Mail], "hello@zorniks.example",
            "Почта не открылась. Адрес hello@zorniks.example скопирован в буфер обмена." },
        { 0, [Names.ButRate2, Names.ButRate2Mail], "hello@zorniks.example",
            "The mail program did not open. The address hello@zorniks.example is on the clipboard." },
    };

    /// <summary>
    /// Each row runs the whole way from the start screen. Language 1 keeps the Russian start and 0
    /// switches to English first; the last tap in the row is the one that opens the link.
    /// </summary>
    [Theory, MemberData(nameof(FailedLinks))]
    public void A_link_the_system_cannot_open_goes_to_the_clipboard_and_a_notice_says_so(int language, string[] taps, string copied, string notice)
    {
        var h = OnStart();
        // Must be set before the taps, because the link is tried during the last of them.
        h.Shell.Fails = true;
        if (language == 0) h.MustTap(Names.ButLang);
        // Read before the taps, so that the difference at the end is just what the rating paid.
        int money = h.GM.money;
        foreach (var t in taps) h.MustTap(t);
        // The shell records the attempt even though it fails, and a single entry shows that the
        // game did not try the link again.
        Assert.Single(h.Shell.Opened);
        Assert.Equal(copied, h.Share.Clipboard);
        Assert.Equal(notice, h.Text(Names.OnlineNoticeText));
        // One more frame shows that the notice stays up and is not cleared as soon as it is set.
        h.Frame();
        Assert.True(h.Obj(Names.OnlineNotice).ActiveInHierarchy);
        // The rating pays whether the store page opened or not.
        if (taps[^1] == Names.ButRate2Rate) Assert.Equal(money + GameManager.RateCoins, h.GM.money);
    }

    [Fact]
    public void Without_a_clipboard_the_notice_of_a_link_that_did_not_open_shows_the_address()
    {
        var h = OnStart();
        h.Shell.Fails = true;
        // With both the link and the clipboard failing, the notice has to carry the address
        // itself. Compare the rows of FailedLinks, where the web link notices only say that it was
        // copied.
        h.Share.ClipboardWorks = false;
        h.MustTap(Names.ButRate2).MustTap(Names.ButRate2Rate);
        Assert.Equal("Ссылка не открылась: https://zorniks.example/get", h.Text(Names.OnlineNoticeText));
    }

    [Fact]
    public void The_desktop_tells_on_the_main_thread_of_an_opener_that_is_missing_or_fails()
    {
        // Callbacks posted here wait until RunPending is called, so the test decides when the
        // "main thread" gets its turn.
        var main = new MainThreadQueue();
        var log = new MemoryLog();
        var failed = new List<string>();
        // Plays the opener process: the task stays unfinished while the opener runs, and its
        // result is the exit code.
        var exitCode = new TaskCompletionSource<int>();
        var fails = new DesktopShell(log, main, _ => exitCode.Task);
        fails.OpenFailed += failed.Add;
        fails.OpenUrl("https://zorniks.example/a");
        Assert.Empty(failed);                        // the opener has not ended yet
        exitCode.SetResult(0);
        // Nothing is expected to happen, so there is no condition to wait for. The pause gives a
        // wrongly posted failure time to reach the queue before it is drained.
        Thread.Sleep(50);
        main.RunPending();
        Assert.Empty(failed);                        // it ended well

        // Exit code 1 means failure. The list is shared with the earlier shell, which ended with 0
        // and so added nothing to it.
        fails = new DesktopShell(log, main, _ => Task.FromResult(1));
        fails.OpenFailed += failed.Add;
        fails.OpenUrl("https://zorniks.example/b");
        // The end of the opener may be handled on another thread, so the test waits for the queue
        // to fill, for 30 seconds at the longest. It does not drain it yet, which lets the next
        // check prove that the event was queued and not raised directly.
        Assert.True(SpinWait.SpinUntil(() => main.Pending > 0, 30_000), "the opener's end never reached the main thread's queue");
        Assert.Empty(failed);                        // told only on the main thread
        main.RunPending();
        Assert.Equal(["https://zorniks.example/b"], failed);

        // Here the runner throws at once instead of returning a task, as Process.Start does when
        // the program is not found. It must still end in OpenFailed and not in an exception out of
        // OpenUrl.
        var missing = new DesktopShell(log, main, _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        missing.OpenFailed += failed.Add;
        missing.OpenUrl("mailto:hello@zorniks.example");
        main.RunPending();
        // The list keeps the earlier failure, so the mail address comes second.
        Assert.Equal(["https://zorniks.example/b", "mailto:hello@zorniks.example"], failed);
        Assert.Contains(log.Lines, l => l.StartsWith("Не удалось открыть адрес mailto:hello@zorniks.example: No such file"));
    }

    [Fact]
    public void The_text_share_goes_to_the_clipboard_with_a_notice()
    {
        var h = OnStart();
        h.MustTap(Names.ButShareText);
        // The call is recorded as its kind, the title, a colon and then the text, with the link on
        // a line of its own.
        Assert.Equal(["text Share: Новая игра: Зорникс 2019!\n https://zorniks.example/get"], h.Share.Calls);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Сообщение: Приглашение скопировано в буфер обмена"));
        Assert.StartsWith("Приглашение скопировано", h.Text(Names.OnlineNoticeText));
    }

    [Fact]
    public void Rate2_pays_once_a_run_and_its_button_comes_back_in_the_next_run()
    {
        // One store serves both runs, so the second starts with the money the first one earned,
        // and each run must add its own 50.
        var store = new MemoryStore();
        for (int run = 0; run < 2; run++)
        {
            var h = OnStart(store: store);
            int before = h.GM.money;
            h.MustTap(Names.ButRate2);
            h.MustTap(Names.ButRate2Rate);
            Assert.Equal(before + 50, h.GM.money);
            // The sum is checked in three places, the game's field, the label on screen and the
            // store, because a payout that misses one of them would show or save a wrong amount.
            Assert.Equal((before + 50).ToString(), h.GM.Text_Money.Text);
            Assert.Equal(before + 50, store.GetInt("Money"));
            Assert.False(h.GM.Pn_Rate2.ActiveInHierarchy);
            // Tap answers false when the button cannot be pressed, and this is what keeps the
            // payment to one a run.
            Assert.False(h.Tap(Names.ButRate2));
            Assert.Equal(["https://zorniks.example/get"], h.Shell.Opened);
            // This way of rating leaves no "rate" mark in the store, so the next run can offer the
            // button again. ButRateNow does write the mark.
            Assert.False(store.HasKey("rate"));
        }
    }

    [Fact]
    public void Rate3_writes_to_the_maker_and_the_button_goes()
    {
        var h = OnStart();
        h.MustTap(Names.ButRate2);
        h.MustTap(Names.ButRate2Mail);
        // The address is compared as the game passes it on, with its spaces and Cyrillic letters
        // unescaped.
        Assert.Equal(["mailto:hello@zorniks.example?subject=Игра: Зорникс!&body=Что добавить в игру"], h.Shell.Opened);
        Assert.False(h.GM.Knopka2.Active);
        Assert.False(h.GM.Pn_Rate2.ActiveInHierarchy);
    }

    [Fact]
    public void RateNow_pays_and_the_rating_prompt_never_comes_again()
    {
        // The first four entries of the default Russian list are stored as done with 3 each, so
        // that the one word tapped below is enough to bring up the rating panel.
        var store = TestHost.StoreWithProgress(TestHost.DefaultRu.Take(4).Select(l => (l.Image, true, 3)).ToArray());
        var h = new TestHost(store: store).Play();
        h.TapWord("СУДЬЯ");
        Assert.True(h.GM.Pn_Rate.ActiveInHierarchy);
        // Read after the word is found, so that coins the word may have paid do not count towards
        // the 50.
        int money = h.GM.money;
        h.MustTap(Names.ButRateNow);
        Assert.Equal(money + 50, h.GM.money);
        // The lasting mark in the store is what is checked here; the test does not start another
        // run.
        Assert.Equal(1, store.GetInt("rate"));
        Assert.False(h.GM.Pn_Rate.ActiveInHierarchy);
        Assert.Equal(["https://zorniks.example/get"], h.Shell.Opened);
    }

    /// <summary>
    /// The way the other-games panel is reached, and whether closing it should end the game.
    /// </summary>
    public static TheoryData<string, bool> Openers => new()
    {
        { "other games", false }, { "exit panel", true }, { "way out", true },
    };

    [Theory, MemberData(nameof(Openers))]
    public void Closing_the_other_games_quits_only_after_the_player_chose_to_leave(string opener, bool quits)
    {
        var h = OnStart();
        // Three ways to the same panel: straight from the start screen, through the exit panel
        // that Back opens, and by a direct call to ShowGame.
        switch (opener)
        {
            case "other games": h.MustTap(Names.ButOtherGames); break;
            case "exit panel": h.PressBack().MustTap(Names.ButExitGames); break;
            case "way out": h.GM.ShowGame(); break;
        }
        Assert.True(h.GM.Pn_MyGames.ActiveInHierarchy);
        // The exit panel must be down on each route, or it would lie open together with the panel
        // whose close button is tapped next.
        Assert.False(h.GM.Pn_Exit.ActiveInHierarchy);
        h.MustTap(Names.ButMyGamesClose);
        Assert.Equal(quits, h.Shell.QuitRequested);
        // When closing quits, the progress must already be in the store, since no later frame is
        // run to put it there. Otherwise only the panel goes away.
        if (quits) Assert.StartsWith("{\"data\":[", h.Store.GetString("savedata"));
        else Assert.False(h.GM.Pn_MyGames.ActiveInHierarchy);
    }

    /// <summary>
    /// The rows fail for different reasons: a scheme that is neither web nor mail, a line break or
    /// a leading space around a good https address, and a word that an opener would read as an
    /// option.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("https://ok.example/a\nb")]
    [InlineData(" https://ok.example/")]
    [InlineData("--help")]
    public void An_address_other_than_web_or_mail_is_refused_and_logged(string address)
    {
        // The address enters through the settings, so the game's own check is tried by way of the
        // buttons before the desktop's check is tried alone.
        var h = OnStart(new GameSettings { OtherGamesLink = address });
        h.MustTap(Names.ButOtherGames);
        h.MustTap(Names.ButMyGame);
        Assert.Empty(h.Shell.Opened);
        Assert.Contains("Адрес не открываю: " + address, h.Log.Lines);

        // The desktop's opener refuses it as well, and starts nothing.
        var started = new List<ProcessStartInfo>();
        var log = new MemoryLog();
        // The runner only collects what would have been started, so an empty list proves that the
        // refusal came before any process.
        new DesktopShell(log, run: p => { started.Add(p); return Task.FromResult(0); }).OpenUrl(address);
        Assert.Empty(started);
        Assert.Contains("Адрес не открываю: " + address, log.Lines);
    }

    /// <summary>
    /// The first address holds characters that a command shell would act on: &amp;, ;, $( ) and
    /// backquotes. The second holds spaces, which would split it into several arguments.
    /// </summary>
    [Theory]
    [InlineData("https://zorniks.example/games?a=1&b=$(reboot);`id`")]
    [InlineData("mailto:hello@zorniks.example?subject=Игра: Зорникс!&body=Что добавить в игру")]
    public void The_desktop_hands_a_web_or_mail_address_to_the_opener_as_one_argument(string address)
    {
        var started = new List<ProcessStartInfo>();
        new DesktopShell(new MemoryLog(), run: p => { started.Add(p); return Task.FromResult(0); }).OpenUrl(address);
        var psi = Assert.Single(started);
        // With no shell in between and the address in ArgumentList, those characters reach the
        // opener as plain text.
        Assert.False(psi.UseShellExecute);
        // The address must come last. Only for Linux is the full form pinned down: xdg-open with
        // this one argument.
        Assert.Equal(address, psi.ArgumentList[^1]);
        if (OperatingSystem.IsLinux()) Assert.Equal(("xdg-open", 1), (psi.FileName, psi.ArgumentList.Count));
    }

    [Fact]
    public void The_desktop_writes_a_data_file_whole_and_replaces_one_of_the_same_name()
    {
        var dir = Directory.CreateTempSubdirectory("zorniks-share-").FullName;
        try
        {
            // Takes the place of the system clipboard: the delegate passed to DesktopShare stores
            // the copied text here.
            string? copied = null;
            var share = new DesktopShare(dir, new MemoryLog(), new ScreenGrabs(), t => copied = t);
            var path = share.WriteDataFile("2027-01-01-000000.png", [1, 2, 3]);
            share.WriteDataFile("2027-01-01-000000.png", [4, 5]);
            Assert.Equal(Path.Combine(dir, "2027-01-01-000000.png"), path);
            // The second content is shorter on purpose. Writing over the old bytes in place would
            // leave 4, 5, 3.
            Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
            // One file in the folder also means that no temporary file was left behind.
            Assert.Single(Directory.GetFiles(dir));
            // A name that climbs out of the data folder must be refused with an IOException.
            Assert.Throws<IOException>(() => share.WriteDataFile("../x.png", [1]));
            Assert.Equal(ShareResult.CopiedToClipboard, share.ShareText("Share", "привет"));
            Assert.Equal("привет", copied);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
