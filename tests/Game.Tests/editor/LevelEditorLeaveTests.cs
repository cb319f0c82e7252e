/*
 * Checks that leaving the level editor asks for confirmation when there are unsaved edits and goes
 * straight to the main menu otherwise. Open brings up a clean editor with no dialog showing. Leave
 * tries to go by Escape or by the Back button, and Answer waits for the dialog and clicks one of
 * its buttons. The dialog belongs to the shared user interface and not to the editor scene, so its
 * state can outlast a test. HasUnsavedChanges tells whether an edit counts, and the active scene
 * tells whether the editor was left.
 */
using System.Numerics;
using Engine;
using LevelEditor;
using Model;
using EditorUI = LevelEditor.UIManager;

namespace Game.Tests.editor;

/// <summary>Leaving the editor with Escape or Back: edits since the last Save or Load are asked about, nothing else is.</summary>
public class LevelEditorLeaveTests
{
    static HeadlessHost Open()
    {
        var host = new HeadlessHost(1f / 30f);
        AppServices.EnsureResources();
        LevelEditorScene.Register();
        // Leaving needs a main menu scene to go to; an empty one is registered unless that name is
        // already taken.
        if (!SceneManager.IsRegistered(Constants.SCENE_MAIN)) SceneManager.Register(Constants.SCENE_MAIN, (int)SceneNames.MainMenu, _ => new GameObject("MenuStandIn"));
        host.LoadScene(LevelEditorScene.NAME);
        Assert.True(host.RunUntil(() => EditorUI.instance && EditorUI.instance.mapPanel.initialized, 3f));
        // a dialog left open by an earlier test on this thread would hide what this one does
        var popUp = PopUp;
        // Hides without animation, so that the dialog is gone at once and no frames have to be
        // waited for.
        if (popUp.Showing) popUp.Hide(false);
        host.Step();
        return host;
    }

    static EditorUI Ui => EditorUI.instance;
    static PopUpDialog PopUp => SharedUIManager.Instance.PopUp;
    static string Scene => SceneManager.GetActiveScene().name;

    static Vector2 CentreOf(Component c)
    {
        var r = ((RectTransform)c.transform).GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    static void ClickTile(HeadlessHost host, int x, int y) => host.Click(CentreOf((Component)Ui.mapPanel.MapTiles[x, y]));

    static Button BackButton() => Ui.GetComponentsInChildren<Button>(true).First(b => b.name == "BackButton");

    /// <summary>
    /// The extra step gives the scene change or the dialog a frame to take effect before the caller
    /// looks.
    /// </summary>
    static void Leave(HeadlessHost host, bool byEscape)
    {
        if (byEscape) host.PressKey(KeyCode.Escape);
        else host.Click(CentreOf(BackButton()));
        host.Step();
    }

    /// <summary>
    /// Waits for the resting Show state, since Showing may be true while the dialog is still
    /// animating in. Buttons are matched by caption among the active ones, as the dialog may hold
    /// others that are hidden.
    /// </summary>
    static void Answer(HeadlessHost host, string caption)
    {
        Assert.True(host.RunUntil(() => PopUp.CurrentShowState == ShowState.Show, 3f));
        var button = PopUp.ButtonWidgets.First(b => b.gameObject.activeInHierarchy && b.GetComponentInChildren<Text>(true).text == caption);
        host.Click(CentreOf(button));
        host.Step();
    }

    static void TypeInto(HeadlessHost host, InputField field, string text)
    {
        host.Click(CentreOf(field));
        host.PressKey(KeyCode.End);
        while (field.text.Length > 0) host.PressKey(KeyCode.Backspace);
        host.Type(text);
        host.Click(new Vector2(700, 12)); // ends the edit
    }

    /// <summary>
    /// Both ways out must behave alike, so the same steps run once with Escape and once with the
    /// Back button.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_changed_grid_is_asked_about_no_stays_and_yes_leaves(bool byEscape)
    {
        var host = Open();
        // One placed unit is enough to make the editor count as changed.
        ClickTile(host, 2, 3);
        Assert.True(Ui.HasUnsavedChanges);

        Leave(host, byEscape);
        Assert.Equal(LevelEditorScene.NAME, Scene);
        Assert.True(PopUp.Showing);
        Assert.Equal(EditorUI.UNSAVED_TITLE, PopUp.TitleText.text);

        Answer(host, "No");
        Assert.True(host.RunUntil(() => !PopUp.Showing, 3f));
        Assert.Equal(LevelEditorScene.NAME, Scene);
        Assert.NotNull(Ui.GetMapData()[2, 3]); // the edit is still there

        // The second attempt must ask again: answering No neither leaves nor marks the edits as
        // saved.
        Leave(host, byEscape);
        Answer(host, "Yes");
        Assert.Equal(Constants.SCENE_MAIN, Scene);
    }

    [Theory]
    [InlineData(true)]  // the question about unsaved edits
    [InlineData(false)] // any other message over a clean editor
    public void Escape_in_the_open_dialog_only_closes_it(bool unsaved)
    {
        var host = Open();
        if (unsaved)
        {
            ClickTile(host, 0, 0);
            Leave(host, byEscape: true);
        }
        else PopUp.ShowAsInfo("Note", "A dialog is open.");
        Assert.True(host.RunUntil(() => PopUp.CurrentShowState == ShowState.Show, 3f));

        host.PressKey(KeyCode.Escape);
        Assert.True(host.RunUntil(() => !PopUp.Showing, 3f));
        // Ten further frames would reveal a press handled twice, once by the dialog and once by
        // the editor below it.
        host.Step(10);
        Assert.Equal(LevelEditorScene.NAME, Scene);
        Assert.False(PopUp.Showing); // not asked again by the same press

        host.PressKey(KeyCode.Escape);
        // With unsaved edits the new press brings the question back; over a clean editor it goes
        // to the main menu.
        host.Step();
        Assert.Equal(unsaved, PopUp.Showing); // the next press is the editor's again
        Assert.Equal(unsaved ? LevelEditorScene.NAME : Constants.SCENE_MAIN, Scene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_nothing_changed_since_start_save_or_load_it_leaves_at_once(bool byEscape)
    {
        var host = Open();
        Leave(host, byEscape);
        Assert.Equal(Constants.SCENE_MAIN, Scene);
        Assert.False(PopUp.Showing);

        // The first part has left the editor, so it is opened afresh for the second case, a level
        // that was loaded and not touched.
        host = Open();
        TypeInto(host, Ui.levelIF, "1"); // the edit's end loads level 1
        Assert.False(Ui.HasUnsavedChanges);
        Leave(host, byEscape);
        Assert.Equal(Constants.SCENE_MAIN, Scene);
        Assert.False(PopUp.Showing);
    }

    [Fact]
    public void A_changed_field_is_unsaved_until_saved()
    {
        var host = Open();
        TypeInto(host, Ui.levelIF, "1");
        // The level is loaded first, so the reward is an edit on top of it; the other way round,
        // loading would overwrite the 77 and leave nothing unsaved.
        TypeInto(host, Ui._rewardCoinsIF, "77");
        Assert.True(Ui.HasUnsavedChanges);

        host.Click(CentreOf(Ui.saveButton));
        Assert.False(Ui.HasUnsavedChanges);
        Leave(host, byEscape: true);
        Assert.Equal(Constants.SCENE_MAIN, Scene);
    }
}
