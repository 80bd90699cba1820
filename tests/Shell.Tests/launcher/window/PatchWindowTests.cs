/*
 * Tests the patch window alone, without a launch: PatchWindowHarness builds it from its template
 * in a headless world and records the user events it sends. A test sends a patch event, reads the
 * tip, the bar or the message boxes, then clicks through injected mouse input and checks which
 * user event came back. Patch events are handled before the send returns, so the window can be
 * read straight after it, while a click steps two frames. Expected texts are those of the built-in
 * template, except where a test swaps in its own table.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Framework.Events;
using Xunit;

namespace Shell.Tests.Launcher.Window;

public sealed class PatchWindowTests
{
    /// <summary>
    /// The localisation keys the template must cover. Their order matters within the tests, because
    /// the texts are gathered into arrays and matched back to their key by index.
    /// </summary>
    private static readonly string[] Keys =
    [
        "init_game", "init_res", "fetch_version", "update_list", "create_patch", "start_download", "clear_cache",
        "start_game", "fail_init", "found_update", "version_outdated", "update_version_fail", "update_manifest_fail",
        "download_fail", "notice", "download", "quit",
    ];

    /// <summary>
    /// A stored value wins over the system language and is kept unchecked, even 0 or 7777. With
    /// nothing stored, both Chinese system languages give 40 and the others tried give 10. Texts
    /// are Chinese for 40 and 41 and English otherwise, so a stored 7777 on a Chinese system reads
    /// English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, null, 40)]
    [InlineData(SystemLanguage.ChineseSimplified, null, 40)]
    [InlineData(SystemLanguage.English, null, 10)]
    [InlineData(SystemLanguage.Other, null, 10)]
    [InlineData(SystemLanguage.English, 41, 41)]
    [InlineData(SystemLanguage.English, 40, 40)]
    [InlineData(SystemLanguage.ChineseSimplified, 0, 0)]
    [InlineData(SystemLanguage.ChineseSimplified, 10, 10)]
    [InlineData(SystemLanguage.ChineseSimplified, 7777, 7777)]
    public void The_language_is_the_stored_choice_as_it_comes_or_else_follows_the_system(SystemLanguage system, int? stored, int expected)
    {
        using var harness = new PatchWindowHarness(system, stored);

        Assert.Equal(expected, harness.Window.Language);
        var chinese = expected is 40 or 41;
        Assert.Equal(chinese ? "正在初始化游戏..." : "Starting the game...", harness.Window.Tips.Text);
        Assert.Equal(chinese ? "提示" : "Notice", harness.Window.GetLocalizationText("notice"));
    }

    [Fact]
    public void The_template_has_a_row_in_both_languages_for_every_key_and_found_update_has_only_the_size_placeholder()
    {
        var texts = new Dictionary<SystemLanguage, string[]>();
        foreach (var language in new[] { SystemLanguage.ChineseSimplified, SystemLanguage.English })
        {
            // The window picks its language when it is created, so reading both columns takes two
            // harnesses, one after the other.
            using var harness = new PatchWindowHarness(language);
            texts[language] = [.. Keys.Select(harness.Window.GetLocalizationText)];
        }

        foreach (var (language, row) in texts)
        {
            Assert.All(row, (text, i) => Assert.False(string.IsNullOrWhiteSpace(text), $"{Keys[i]} has no {language} text"));
            var foundUpdate = row[Array.IndexOf(Keys, "found_update")];
            // The pattern takes a brace, the text after it and a closing brace if there is one. A
            // stray brace, a second placeholder or a format such as {0:F1} would therefore change
            // the list and fail, while "{0}MB" gives exactly {0}.
            Assert.Equal(["{0}"], Regex.Matches(foundUpdate, "[{}][^{}]*[{}]?").Select(m => m.Value));
            Assert.Contains("1.5", string.Format(CultureInfo.InvariantCulture, foundUpdate, "1.5"), StringComparison.Ordinal);
        }

        // Equal texts in both languages would mean a row was left untranslated or a column was
        // copied.
        Assert.All(Keys.Select((key, i) => (key, i)), k => Assert.NotEqual(texts[SystemLanguage.ChineseSimplified][k.i], texts[SystemLanguage.English][k.i]));
    }

    [Fact]
    public void Creation_finds_the_widgets_hides_the_template_box_and_shows_the_first_tip()
    {
        using var harness = new PatchWindowHarness();

        // The path is spelled as in the template. This box is the model the shown ones are cloned
        // from; it stays inactive and isn't counted in the window's boxes, which is why that list
        // is empty below.
        var template = harness.WindowObject.Transform.Find("UIWindow/MessgeBox")!.Owner;
        Assert.False(template.IsActive);
        Assert.Same(harness.WindowObject.Transform.Find("UIWindow/Slider/Fill Area/Fill")!.Owner.GetComponent<ImageWidget>(), harness.Window.Fill);
        Assert.Equal(0f, harness.Window.Fill.FillAmount);
        Assert.Equal("Starting the game...", harness.Window.Tips.Text);
        Assert.Empty(harness.Boxes);
    }

    [Fact]
    public void A_table_with_a_key_twice_uses_the_first_row_and_a_missing_key_is_empty_also_in_the_boxes()
    {
        // This table has no rows for the first tip, the title or the buttons, so those lookups
        // miss while fail_init is found twice.
        using var harness = new PatchWindowHarness(
            SystemLanguage.English,
            editTemplate: PatchWindowHarness.WithTable(("fail_init", "初一", "first"), ("fail_init", "初二", "second")));

        Assert.Equal("first", harness.Window.GetLocalizationText("fail_init"));
        // Keys are compared with case, so this is a miss and not a third match.
        Assert.Equal("", harness.Window.GetLocalizationText("Fail_init"));
        Assert.Equal("", harness.Window.Tips.Text);

        PatchEventDefine.InitializeFailed.SendEventMessage();
        var box = Assert.Single(harness.ShownBoxes);
        Assert.Equal("first", PatchWindowHarness.Text(box, "txt_content"));
        Assert.Equal("", PatchWindowHarness.Text(box, "Title/txt_title"));
        Assert.Equal("", PatchWindowHarness.Text(box, "btn_ok/Text"));
        Assert.Equal("", PatchWindowHarness.Text(box, "btn_cancel/Text"));

        // The buttons work by their objects and not their captions, so a box with blank buttons
        // can still be answered.
        harness.ClickOk(box);
        Assert.Equal(["UserTryInitialize"], harness.UserEvents);
        Assert.Empty(harness.ShownBoxes);
    }

    [Fact]
    public void An_empty_table_leaves_every_text_empty_and_the_boxes_still_answer()
    {
        // WithTable without rows writes an empty table, so even the size of the update has no text
        // to be put into.
        using var harness = new PatchWindowHarness(SystemLanguage.ChineseSimplified, editTemplate: PatchWindowHarness.WithTable());

        PatchEventDefine.FoundUpdateFiles.SendEventMessage(2, 1024);
        var box = Assert.Single(harness.ShownBoxes);
        Assert.Equal("", PatchWindowHarness.Text(box, "txt_content"));
        harness.ClickOk(box);

        Assert.Equal(["UserBeginDownloadWebFiles"], harness.UserEvents);
    }

    /// <summary>
    /// A megabyte is 1,048,576 bytes: 1,572,864 bytes give 1.5, and 5,000,000,000 give 4768.37,
    /// shown as 4768.4. 20,000 bytes are about 0.02, which rounds to 0.0 for progress but is raised
    /// to 0.1 for a found update, so an update is never announced as empty.
    /// </summary>
    [Theory]
    [InlineData(1_572_864L, false, "1.5")]
    [InlineData(104_857_600L, false, "100.0")]
    [InlineData(20_000L, true, "0.1")]
    [InlineData(20_000L, false, "0.0")]
    [InlineData(0L, true, "0.1")]
    [InlineData(0L, false, "0.0")]
    [InlineData(5_000_000_000L, false, "4768.4")]
    public void Megabytes_have_one_decimal_and_a_found_update_is_at_least_a_tenth(long bytes, bool foundUpdate, string expected)
    {
        Assert.Equal(expected, PatchWindow.FormatMegabytes(bytes, foundUpdate));
    }

    [Fact]
    public void Megabytes_read_the_same_under_a_locale_that_writes_a_decimal_comma()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1,5, so text formatted with the current culture would fail both
            // checks. The old culture is put back in the finally block because other tests may run
            // on this thread.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            using var harness = new PatchWindowHarness();
            PatchEventDefine.DownloadProgressUpdate.SendEventMessage(10, 3, 20_971_520, 1_572_864);

            Assert.Equal("1.5", PatchWindow.FormatMegabytes(1_572_864));
            Assert.Equal("1.5MB/20.0MB", harness.Window.Tips.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(SystemLanguage.English, "An update of 1.5MB was found.\nDownload it now?")]
    [InlineData(SystemLanguage.ChineseSimplified, "发现新的更新，共 1.5MB，是否下载？")]
    public void A_found_update_shows_its_size_and_OK_begins_the_download(SystemLanguage language, string expected)
    {
        using var harness = new PatchWindowHarness(language);

        PatchEventDefine.FoundUpdateFiles.SendEventMessage(4, 1_572_864);
        var box = Assert.Single(harness.ShownBoxes);
        Assert.Equal(expected, PatchWindowHarness.Text(box, "txt_content"));
        Assert.True(PatchWindowHarness.Widget<ButtonWidget>(box, "btn_ok").SceneObject.IsActive);

        harness.ClickOk(box);
        Assert.Equal(["UserBeginDownloadWebFiles"], harness.UserEvents);
        Assert.Empty(harness.ShownBoxes);
        // Answering a box also clears its text, so a reused box starts without the old message.
        Assert.Equal("", PatchWindowHarness.Text(box, "txt_content"));
    }

    [Fact]
    public void A_found_update_of_no_bytes_shows_a_tenth_of_a_megabyte()
    {
        using var harness = new PatchWindowHarness();

        // One file of zero bytes still counts as an update, and the 0.1 minimum reaches the text
        // of the box.
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(1, 0);

        Assert.Equal("An update of 0.1MB was found.\nDownload it now?", PatchWindowHarness.Text(Assert.Single(harness.ShownBoxes), "txt_content"));
    }

    /// <summary>
    /// Each row holds a failure, the full text of its box and the class name of the retry its OK
    /// sends. The download row carries an error detail that must stay out of the box: the text is
    /// compared whole and names just the file.
    /// </summary>
    public static TheoryData<IEventMessage, string, string> Failures => new()
    {
        { new PatchEventDefine.InitializeFailed(), "The resources could not be prepared.\nTry again?", "UserTryInitialize" },
        { new PatchEventDefine.PackageVersionUpdateFailed(), "The resource version could not be fetched.\nCheck the network and try again.", "UserTryUpdatePackageVersion" },
        { new PatchEventDefine.PatchManifestUpdateFailed(), "The resource list could not be updated.\nCheck the network and try again.", "UserTryUpdatePatchManifest" },
        { new PatchEventDefine.WebFileDownloadFailed { FileName = "a.bundle", Error = "HTTP 500 secret detail" }, "Download failed: a.bundle", "UserTryDownloadWebFiles" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_shows_its_box_whose_OK_sends_the_matching_retry(IEventMessage failure, string text, string retry)
    {
        using var harness = new PatchWindowHarness();

        // The failure is already an object typed by its interface, so it goes to the bus directly
        // instead of through its class's static send method.
        EventBus.SendMessage(failure);
        var box = Assert.Single(harness.ShownBoxes);
        Assert.Equal(text, PatchWindowHarness.Text(box, "txt_content"));
        Assert.Equal("Notice", PatchWindowHarness.Text(box, "Title/txt_title"));
        Assert.Equal("OK", PatchWindowHarness.Text(box, "btn_ok/Text"));
        Assert.Equal("Quit", PatchWindowHarness.Text(box, "btn_cancel/Text"));
        // Showing a box sends nothing; the retry has to wait for the click.
        Assert.Empty(harness.UserEvents);

        harness.ClickOk(box);

        Assert.Equal([retry], harness.UserEvents);
        Assert.Empty(harness.ShownBoxes);
        Assert.False(harness.Host.QuitRequested);
    }

    [Fact]
    public void Cancel_asks_to_quit_and_leaves_the_box_shown()
    {
        using var harness = new PatchWindowHarness();
        PatchEventDefine.PatchManifestUpdateFailed.SendEventMessage();
        var box = Assert.Single(harness.ShownBoxes);

        harness.ClickCancel(box);

        // The host only notes the request to quit, so the world lives on and the box can still be
        // inspected.
        Assert.True(harness.Host.QuitRequested);
        Assert.True(box.ActiveSelf);
        Assert.Empty(harness.UserEvents);
    }

    [Fact]
    public void A_forced_update_offers_only_cancel_on_the_OK_row_and_both_actions_quit()
    {
        using var harness = new PatchWindowHarness(SystemLanguage.ChineseSimplified);
        PatchEventDefine.NeedVersionFoceUpdate.SendEventMessage();
        var box = Assert.Single(harness.ShownBoxes);
        var ok = PatchWindowHarness.Widget<ButtonWidget>(box, "btn_ok");
        var cancel = PatchWindowHarness.Widget<ButtonWidget>(box, "btn_cancel");

        Assert.Equal("当前版本过旧，请安装最新版本。", PatchWindowHarness.Text(box, "txt_content"));
        Assert.False(ok.SceneObject.IsActive);
        // Cancel moves to the middle, x = 0, and takes OK's height and depth. Without the move it
        // would sit off centre beside an empty place.
        Assert.Equal(new System.Numerics.Vector3(0f, ok.Transform.LocalPosition.Y, ok.Transform.LocalPosition.Z), cancel.Transform.LocalPosition);
        var cancelRect = cancel.GetComponent<WidgetRect>()!.ScreenRect;
        var okRect = ok.GetComponent<WidgetRect>()!.ScreenRect;
        Assert.Equal(okRect.Y, cancelRect.Y);
        var middle = box.CloneObject.GetComponent<WidgetRect>()!.ScreenRect;
        // The same rule checked on screen: both centres are computed from the rectangles and
        // compared to three decimals, which absorbs float rounding.
        Assert.Equal(middle.X + (middle.Width / 2f), cancelRect.X + (cancelRect.Width / 2f), 3);

        // Where the OK button was, nothing answers.
        harness.Click(ok.SceneObject);
        Assert.False(harness.Host.QuitRequested);

        harness.ClickCancel(box);
        Assert.True(harness.Host.QuitRequested);
        Assert.Empty(harness.UserEvents);
    }

    [Fact]
    public void The_hidden_OK_action_of_a_forced_update_quits_too()
    {
        using var harness = new PatchWindowHarness();
        PatchEventDefine.NeedVersionFoceUpdate.SendEventMessage();

        // The OK button is inactive and can't be clicked, so its action is called directly. It
        // must quit and not retry, even if something else triggers it.
        Assert.Single(harness.ShownBoxes).OnClickYes();

        Assert.True(harness.Host.QuitRequested);
        Assert.Empty(harness.UserEvents);
    }

    [Fact]
    public void A_box_shown_with_OK_after_a_forced_update_shows_OK_again_and_cancel_stays_where_it_was_moved()
    {
        using var harness = new PatchWindowHarness();
        PatchEventDefine.NeedVersionFoceUpdate.SendEventMessage();
        var box = Assert.Single(harness.ShownBoxes);
        // Hiding frees the box without running either action, so the next message can reuse it.
        box.Hide();

        PatchEventDefine.InitializeFailed.SendEventMessage();

        Assert.Same(box, Assert.Single(harness.ShownBoxes));
        Assert.True(PatchWindowHarness.Widget<ButtonWidget>(box, "btn_ok").SceneObject.IsActive);
        // Reuse brings OK back but doesn't restore cancel's place: x is still the 0 that the
        // forced update set.
        Assert.Equal(0f, PatchWindowHarness.Widget<ButtonWidget>(box, "btn_cancel").Transform.LocalPosition.X);
    }

    [Fact]
    public void Two_failures_without_an_answer_show_two_boxes_the_later_in_front_and_a_freed_box_is_reused_first()
    {
        using var harness = new PatchWindowHarness();

        PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage();
        PatchEventDefine.PatchManifestUpdateFailed.SendEventMessage();
        Assert.Equal(2, harness.ShownBoxes.Count);
        // The list keeps creation order, so index 0 belongs to the version failure and index 1 to
        // the manifest failure.
        var (first, second) = (harness.Boxes[0], harness.Boxes[1]);
        Assert.True(second.CloneObject.Transform.SiblingIndex > first.CloneObject.Transform.SiblingIndex, "the later box is drawn over the earlier one");

        // Both boxes lie on the same spot: the click reaches the one in front.
        harness.ClickOk(second);
        Assert.Equal(["UserTryUpdatePatchManifest"], harness.UserEvents);
        Assert.Equal([first], harness.ShownBoxes);

        harness.ClickOk(first);
        Assert.Equal(["UserTryUpdatePatchManifest", "UserTryUpdatePackageVersion"], harness.UserEvents);

        PatchEventDefine.InitializeFailed.SendEventMessage();
        // Both boxes are hidden by now, so no third one is made, and the search from the start of
        // the list takes the first.
        Assert.Equal(2, harness.Boxes.Count);
        Assert.Equal([first], harness.ShownBoxes);
        Assert.Equal("The resources could not be prepared.\nTry again?", PatchWindowHarness.Text(first, "txt_content"));

        // The reused box runs only its new action.
        harness.ClickOk(first);
        Assert.Equal(["UserTryUpdatePatchManifest", "UserTryUpdatePackageVersion", "UserTryInitialize"], harness.UserEvents);
    }

    [Fact]
    public void A_retry_that_fails_again_inside_the_click_gets_another_box_and_the_answered_one_is_hidden()
    {
        using var harness = new PatchWindowHarness();
        // The harness runs this inside the delivery of the retry event, so the new failure arrives
        // while the click on the old box is still being handled.
        harness.OnUserEvent[typeof(UserEventDefine.UserTryInitialize)] = PatchEventDefine.InitializeFailed.SendEventMessage;
        PatchEventDefine.InitializeFailed.SendEventMessage();
        var answered = Assert.Single(harness.ShownBoxes);

        harness.ClickOk(answered);

        // The answered box still counts as shown while its action runs, so the new failure gets a
        // second box. If it were hidden before the action, it would be reused at once, and hiding
        // it afterwards would lose the new message.
        Assert.Equal(2, harness.Boxes.Count);
        Assert.False(answered.ActiveSelf);
        Assert.Same(harness.Boxes[1], Assert.Single(harness.ShownBoxes));
        Assert.Equal("The resources could not be prepared.\nTry again?", PatchWindowHarness.Text(harness.Boxes[1], "txt_content"));
    }

    [Fact]
    public void Progress_fills_the_bar_by_files_and_shows_the_sizes_until_the_next_tip()
    {
        using var harness = new PatchWindowHarness();

        PatchEventDefine.PatchStatesChange.SendEventMessage("start_download");
        Assert.Equal("Downloading the update...", harness.Window.Tips.Text);

        // The arguments are total files, finished files, total bytes and finished bytes. The bar
        // follows files, 3 of 10 = 0.3, although the bytes alone would give 0.075.
        PatchEventDefine.DownloadProgressUpdate.SendEventMessage(10, 3, 20_971_520, 1_572_864);
        Assert.Equal(0.3f, harness.Window.Fill.FillAmount, 5);
        Assert.Equal("1.5MB/20.0MB", harness.Window.Tips.Text);

        // All files are done but just 20,000 bytes are reported: the bar is full while the text
        // says 0.0MB, so the two are worked out independently and progress has no 0.1 minimum.
        PatchEventDefine.DownloadProgressUpdate.SendEventMessage(10, 10, 20_971_520, 20_000);
        Assert.Equal(1f, harness.Window.Fill.FillAmount);
        Assert.Equal("0.0MB/20.0MB", harness.Window.Tips.Text);

        PatchEventDefine.PatchStatesChange.SendEventMessage("clear_cache");
        Assert.Equal("Clearing the cache...", harness.Window.Tips.Text);
        // An unknown key blanks the tip rather than keeping the last one or showing the key
        // itself.
        PatchEventDefine.PatchStatesChange.SendEventMessage("no_such_key");
        Assert.Equal("", harness.Window.Tips.Text);
        Assert.Empty(harness.Boxes);
    }

    [Fact]
    public void Progress_of_no_files_leaves_the_bar_empty()
    {
        using var harness = new PatchWindowHarness();
        // Moves the bar to 0.4 first, so that the 0 below shows a reset and not just the starting
        // value.
        PatchEventDefine.DownloadProgressUpdate.SendEventMessage(10, 4, 100, 40);

        // With no files the share would be 0 / 0, which is NaN in floating point; the window must
        // give 0 instead.
        PatchEventDefine.DownloadProgressUpdate.SendEventMessage(0, 0, 0, 0);

        Assert.Equal(0f, harness.Window.Fill.FillAmount);
        Assert.Equal("0.0MB/0.0MB", harness.Window.Tips.Text);
    }

    [Fact]
    public void A_message_the_window_does_not_handle_is_refused_with_its_class_name()
    {
        using var harness = new PatchWindowHarness();

        // The handler is called directly, because the window listens to patch events and a user
        // event sent over the bus wouldn't reach it.
        var error = Assert.Throws<NotImplementedException>(() => harness.Window.OnHandleEventMessage(new UserEventDefine.UserTryInitialize()));

        Assert.Equal(typeof(UserEventDefine.UserTryInitialize).FullName, error.Message);
    }

    [Fact]
    public void A_destroyed_window_hears_no_more_events()
    {
        using var harness = new PatchWindowHarness();
        // Destroys the window at once, without a frame in between, so its listeners must already
        // be gone when the next events are sent.
        harness.WindowObject.DestroyNow();

        PatchEventDefine.InitializeFailed.SendEventMessage();
        PatchEventDefine.PatchStatesChange.SendEventMessage("init_res");

        Assert.Empty(harness.Boxes);
        // The tip widget can still be read after the destruction, and it keeps the text set at
        // creation because the init_res change didn't arrive.
        Assert.Equal("Starting the game...", harness.Window.Tips.Text);
    }
}
