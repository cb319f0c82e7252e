/*
 * Runs short play scripts against a small UI and checks what the game received as well as what the
 * runner reported. Play parses a script, drives runner and host frame by frame until the script
 * ends or the game quits, and returns the runner with its failure text and exit code. The tests
 * place buttons, fields or paintable cells with UiFixture, pass its host to Play, and then look at
 * counters and at the failure. Several call Play more than once on one fixture, so the UI keeps
 * its state from run to run.
 */
using System.Numerics;
using Engine.Automation;
using Engine.Tests.UI;

namespace Engine.Tests.EndToEnd;

/// <summary>
/// The script runner on a headless UI: its presses must reach widgets through the event system as a
/// person's would (a covered or disabled button is not clicked), and a failure must name the step,
/// the scene and what was on screen.
/// </summary>
public class ScriptRunnerTests
{
    /// <summary>Plays like the window host does: input, frame, drawn, and the end when the game quits.</summary>
    static ScriptRunner Play(string script, HeadlessHost host)
    {
        var runner = new ScriptRunner(PlayScript.Parse(script, "t.play"));
        // bounded by wall time, not frames: a step's time-out also waits for the wall clock, and empty frames are quick
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // There are three ways out: the script is done, the game asked to quit, or a minute has
        // gone by, which keeps a stuck script from hanging the test run.
        while (!runner.finished && !Application.quitRequested && wall.Elapsed.TotalSeconds < 60)
        {
            // The order matters: input set in BeforeFrame is seen by the scripts in this same
            // Step, and AfterDraw then looks at the result of that frame.
            runner.BeforeFrame();
            host.Step();
            runner.AfterDraw(_ => null);
        }
        // Called after a finished script as well as after a quit. When the game has quit, no more
        // frames come, so steps still open must be settled by the end of this call.
        runner.OnGameEnded(windowClosed: false);
        return runner;
    }

    /// <summary>
    /// Makes a button of 200 by 60 units with x and y at its low edges: at y 640 it takes 640..700.
    /// Its middle is therefore at x + 100 and y + 30.
    /// </summary>
    static Button PlaceButton(UiFixture f, string name, string caption, float x, float y, Action onClick)
    {
        var b = Engine.UI.CreateButton(name, f.root, caption);
        b.GetComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(200, 60));
        b.onClick.AddListener(onClick);
        return b;
    }

    [Fact]
    public void A_click_found_by_caption_or_name_presses_the_button_once()
    {
        var f = new UiFixture();
        int play = 0, quit = 0;
        PlaceButton(f, "PlayButton", "Play", 100, 100, () => play++);
        PlaceButton(f, "QuitButton", "Quit", 100, 300, () => quit++);
        // The button's count of 2 comes from the quoted caption and from the pattern "Pl*"; the
        // wait only looks and presses nothing. QuitButton without quotes is found by its object
        // name.
        var r = Play("wait \"Play\"\nclick \"Play\"\nclick QuitButton\nclick \"Pl*\"", f.host);
        Assert.Null(r.failure);
        Assert.Equal(0, r.exitCode);
        Assert.Equal(2, play);
        Assert.Equal(1, quit);
    }

    [Fact]
    public void A_covered_button_is_not_clicked_and_the_failure_names_the_step_scene_and_screen()
    {
        var f = new UiFixture();
        int play = 0;
        PlaceButton(f, "PlayButton", "Play", 100, 100, () => play++);
        // Made after the button and as large as the screen, so it lies on top. It's half
        // transparent, so the button can still be seen but not reached.
        var blocker = f.Img("Blocker", 0, 0, 1280, 720);
        blocker.color = new Color(0, 0, 0, 0.5f);
        Engine.UI.CreateText("Title", blocker.transform, "Confirm Exit").rectTransform.Stretch();

        // The wait passes and gives the failure a previous step to name. The short "within" keeps
        // the test from sitting out the default time-out.
        var r = Play("wait 0.1\nclick \"Play\" within 0.2", f.host);
        Assert.Equal(0, play);
        Assert.Equal(1, r.exitCode);
        // The failure must begin with file and line, then repeat the step as written, so a reader
        // can find it without opening the runner.
        Assert.StartsWith("t.play:2: step failed: click \"Play\" within 0.2", r.failure);
        Assert.Contains("covered by 'Canvas/Blocker'", r.failure);
        Assert.Contains("scene: " + SceneManager.GetActiveScene().name, r.failure);
        // The title belongs to the blocker in front, so it's listed before the button's caption.
        Assert.Contains("on screen (topmost first): \"Confirm Exit\", \"Play\"", r.failure);
        Assert.Contains("after: wait 0.1 (line 1)", r.failure);
    }

    [Fact]
    public void A_button_half_under_a_banner_is_pressed_on_the_part_that_shows()
    {
        var f = new UiFixture();
        int back = 0;
        PlaceButton(f, "BackButton", "Back", 100, 640, () => back++); // 640..700
        // Takes 664..720, which hides 36 of the button's 60 units, its middle at 670 included. A
        // press at the centre would hit the banner; only 640..664 is free.
        var banner = f.Img("Banner", 0, 664, 1280, 56);
        var log = banner.gameObject.AddComponent<EventLog>();
        Assert.Null(Play("click \"Back\"", f.host).failure);
        Assert.Equal(1, back);
        // The button's count alone wouldn't show a stray click that landed on the banner first.
        Assert.DoesNotContain("click", log.events);
    }

    /// <summary>Slides its object in from the left over a number of frames, like an animated panel.</summary>
    sealed class SlideIn : MonoBehaviour
    {
        /// <summary>
        /// Twelve frames of 40 units each move the object 480 units to the right in total.
        /// </summary>
        public int frames = 12;
        protected internal override void Update()
        {
            if (frames <= 0) return;
            frames--;
            var rt = (RectTransform)transform;
            rt.anchoredPosition += new Vector2(40, 0);
        }
    }

    [Fact]
    public void A_sliding_button_is_pressed_where_it_comes_to_rest()
    {
        var f = new UiFixture();
        int ok = 0;
        var b = PlaceButton(f, "OkButton", "Ok", 0, 300, () => ok++);
        var slide = b.gameObject.AddComponent<SlideIn>();
        var r = Play("click \"Ok\"", f.host);
        Assert.Null(r.failure);
        // Play stops once the script is done, so a count of 0 shows that the click wasn't finished
        // before the slide was. A button pressed on the way would leave frames over.
        Assert.Equal(0, slide.frames);
        Assert.Equal(1, ok);
        Assert.InRange(EventSystem.current.pointer.position.X, 480, 680); // the rest place, 480..680
    }

    [Fact]
    public void A_disabled_button_is_waited_for_until_it_is_enabled()
    {
        var f = new UiFixture();
        int play = 0;
        var b = PlaceButton(f, "PlayButton", "Play", 100, 100, () => play++);
        b.interactable = false;
        // The button is found but refuses clicks, so the step keeps trying until its 0.1 s are up
        // and then gives this as the reason.
        var failed = Play("click \"Play\" within 0.1", f.host);
        Assert.Contains("not interactable", failed.failure);
        Assert.Equal(0, play);

        Assert.Null(Play("expect disabled \"Play\"", f.host).failure);

        // Enabled between two runs on the same UI, so the only thing that changes from the failed
        // click to this one is the button's state.
        b.interactable = true;
        Assert.Null(Play("click \"Play\"", f.host).failure);
        Assert.Equal(1, play);
        // The opposite expectation must fail now, and its message says why: the button takes
        // clicks.
        Assert.Contains("takes clicks", Play("expect disabled \"Play\" within 0.1", f.host).failure);
    }

    /// <summary>Paints while the pointer is held, like the placement grid's tiles.</summary>
    sealed class PaintCell : MonoBehaviour, IPointerDownHandler, IPointerEnterHandler
    {
        public bool painted;
        public void OnPointerDown(PointerEventData d) => painted = true;
        /// <summary>
        /// Entering paints only while the left button is held, so a pointer that merely passes over
        /// leaves the cell as it was. The cell where the press begins is painted by OnPointerDown.
        /// </summary>
        public void OnPointerEnter(PointerEventData d) { if (Input.GetMouseButton(0)) painted = true; }
    }

    [Fact]
    public void A_drag_between_grid_cells_passes_over_every_cell_between_them_in_screen_order()
    {
        var f = new UiFixture();
        var grid = UiFixture.Box(f.root, "Grid", 200, 100, 400, 400);
        var cells = new PaintCell[4, 4];
        // built row by row from the bottom: cell names and hierarchy order say nothing of the screen order
        for (int row = 3; row >= 0; row--)
            for (int col = 0; col < 4; col++)
            {
                var img = f.Img($"Tile{col}{row}", col * 100, row * 100, 100, 100, grid);
                img.color = new Color(0.2f, 0.6f, 0.2f, 1f);
                // Stored by column and row, the same order in which a script names a cell, both
                // counted from 0.
                cells[col, row] = img.gameObject.AddComponent<PaintCell>();
            }
        // The drag must enter columns 1 and 2 on its way; a pointer that jumped from the first
        // cell to the last would leave them unpainted. The click then paints one cell away from
        // that row.
        var r = Play("drag cell 0 1 to cell 3 1\nclick cell 2 3", f.host);
        Assert.Null(r.failure);
        // Checks the untouched cells too: of the 16, the four of row 1 and the one at column 2,
        // row 3 are painted, and a drag that strayed into another row would fail.
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Assert.Equal(row == 1 || (col == 2 && row == 3), cells[col, row].painted);

        // Columns run from 0 to 3, so 4 is just past the edge. The failure states the size of the
        // grid it found.
        var outside = Play("click cell 4 0 within 0.1", f.host);
        Assert.Contains("4 columns and 4 rows", outside.failure);
    }

    sealed class KeyWatch : MonoBehaviour
    {
        public readonly List<(KeyCode key, float time)> downs = new();
        protected internal override void Update()
        {
            // Looks at both keys in each frame, so a key reported as going down in two frames
            // would be listed twice and fail the comparison.
            foreach (var k in new[] { KeyCode.Space, KeyCode.Escape })
                if (Input.GetKeyDown(k)) downs.Add((k, Time.time));
        }
    }

    [Fact]
    public void Keys_are_pressed_once_and_waits_let_game_time_pass()
    {
        var f = new UiFixture();
        var watch = new GameObject("watch").AddComponent<KeyWatch>();
        var r = Play("key Space\nwait 2\nkey Esc", f.host);
        Assert.Null(r.failure);
        Assert.Equal(new[] { KeyCode.Space, KeyCode.Escape }, watch.downs.Select(d => d.key));
        // The gap is measured on the game clock between the two presses. It may not be shorter
        // than the 2 s asked for and may run over by 0.1 s, three frames at 30 per second.
        Assert.InRange(watch.downs[1].time - watch.downs[0].time, 2f, 2f + 3f / 30f);
    }

    [Fact]
    public void Texts_are_expected_shown_or_gone_and_stored_values_compared()
    {
        var f = new UiFixture();
        // The caption breaks across two lines while the script's pattern has a space there: a line
        // break counts as a space, both in matching and in the list of texts on screen.
        var line = Engine.UI.CreateText("Line", f.root, "3 Levels\nCompleted");
        line.rectTransform.Stretch();
        PlayerPrefs.SetInt("Coins", 120);
        PlayerPrefs.SetString("accepted", "accepted_with_policy");

        // A stored number can be tested for equality or by size, a stored string by its text, and
        // "missing" passes for a key that has no value.
        var ok = Play("""
            expect text "* Levels Completed"
            expect no text "Collect"
            expect pref Coins = 120
            expect pref Coins >= 100
            expect pref accepted = accepted_with_policy
            expect pref never_set missing
            """, f.host);
        Assert.Null(ok.failure);

        // The message quotes the value that was found, 120, and not only the comparison that
        // failed.
        var wrong = Play("expect pref Coins > 500 within 0.1", f.host);
        Assert.Contains("the stored value \"Coins\" is \"120\"", wrong.failure);
        var hidden = Play("expect text \"Victory\" within 0.1", f.host);
        Assert.Contains("no text \"Victory\" was shown", hidden.failure);
        Assert.Contains("on screen (topmost first): \"3 Levels Completed\"", hidden.failure);
    }

    sealed class QuitOnEscape : MonoBehaviour
    {
        protected internal override void Update()
        {
            // The value is stored before the quit is asked for, so it's there when the script
            // checks it after the game has ended.
            if (Input.GetKeyDown(KeyCode.Escape)) { PlayerPrefs.SetInt("closed", 1); Application.Quit(); }
        }
    }

    [Fact]
    public void A_game_that_quits_by_itself_passes_expect_quit_and_stored_values_are_still_checked()
    {
        var f = new UiFixture();
        new GameObject("q").AddComponent<QuitOnEscape>();
        // The key press ends the game, so the last two steps are judged with no further frames to
        // come; the quit is expected here and doesn't count as a failure.
        var r = Play("key Escape\nexpect quit\nexpect pref closed = 1", f.host);
        Assert.Null(r.failure);
        Assert.True(r.finished);
    }

    [Fact]
    public void A_game_that_quits_while_a_step_waits_fails_that_step()
    {
        var f = new UiFixture();
        new GameObject("q").AddComponent<QuitOnEscape>();
        var r = Play("key Escape\nclick \"Play\"", f.host);
        Assert.StartsWith("t.play:2: step failed: click \"Play\"", r.failure);
        Assert.Contains("the game quit", r.failure);
    }

    [Fact]
    public void A_scene_step_waits_for_the_scene_to_load()
    {
        var f = new UiFixture();
        SceneManager.Register("PlayTestMenu", 90, _ => new GameObject("menu-root"));
        // Only requests the load; the scene is built once Play steps the host, so the first scene
        // step has something to wait for.
        SceneManager.LoadScene("PlayTestMenu");
        var r = Play("scene PlayTestMenu\nscene NoSuchScene within 0.1", f.host);
        Assert.StartsWith("t.play:2:", r.failure);
        Assert.Contains("the scene \"NoSuchScene\" was not loaded", r.failure);
        Assert.Contains("(loaded: PlayTestMenu)", r.failure);
    }

    [Fact]
    public void Typed_text_reaches_the_focused_field_as_characters_and_return_submits_it()
    {
        var f = new UiFixture();
        var field = Engine.UI.CreateInputField("LevelField", f.root, "Level", InputField.ContentType.IntegerNumber);
        field.GetComponent<RectTransform>().Place(Anchor.TopLeft, new Vector2(100, 100), new Vector2(240, 44));
        var changes = new List<string>();
        var submitted = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onSubmit.AddListener(submitted.Add);

        // letters in a number field are filtered by the field itself, as with a real keyboard
        var r = Play("click LevelField\ntype \"1x2\"\nkey Return\nexpect text \"12\"", f.host);

        Assert.Null(r.failure);
        Assert.Equal("12", field.text);
        // The x is dropped by the number field and raises no change, so three typed characters
        // give two notices.
        Assert.Equal(new[] { "1", "12" }, changes); // one character a frame
        Assert.Equal(new[] { "12" }, submitted);
    }

    [Fact]
    public void Typing_with_no_field_focused_changes_nothing()
    {
        var f = new UiFixture();
        var field = Engine.UI.CreateInputField("LevelField", f.root, "Level");
        field.GetComponent<RectTransform>().Place(Anchor.TopLeft, new Vector2(100, 100), new Vector2(240, 44));
        // Nothing is clicked first, so no field has the focus. The wait leaves some frames in
        // which a wrongly delivered character would still turn up.
        var r = Play("type \"7\"\nwait 0.1", f.host);
        // Typing without a focused field isn't an error for the runner: the step passes, and the
        // field's text stays empty.
        Assert.Null(r.failure);
        Assert.Equal("", field.text);
    }
}
