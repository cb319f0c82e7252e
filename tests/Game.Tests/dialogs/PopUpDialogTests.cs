/*
 * Checks the shared popup dialog in a headless engine: its button layouts, its answers and its
 * show and hide states. Setup builds the host first and the shared UI on it, and gives that one
 * dialog to the test. A test shows the dialog, runs the host until the Show state is reached,
 * clicks, and runs on until it is hidden. That last wait is needed before the next show, because
 * showing an open dialog throws.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.dialogs;

public class PopUpDialogTests
{
    static (HeadlessHost host, PopUpDialog dialog) Setup()
    {
        var host = new HeadlessHost(1f / 30f);
        SharedUIManager.Create();
        host.Step();
        return (host, SharedUIManager.Instance.PopUp);
    }

    /// <summary>
    /// Takes the middle of the rectangle on screen, so a click sent there goes through the host's
    /// input path and not straight to the button.
    /// </summary>
    static Vector2 CentreOf(Component c)
    {
        var r = ((RectTransform)c.transform).GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    static string Caption(Button b) => b.GetComponentInChildren<Text>(true).text;

    [Fact]
    public void Confirmation_delivers_no_and_yes_after_the_hide_has_started()
    {
        var (host, dialog) = Setup();
        var answers = new List<(bool answer, ShowState state)>();
        // The callback notes the dialog's state at the moment it is called, which is how the test
        // sees that the hide had already begun.
        dialog.ShowAsConfirmation("Buy", "Spend 100 coins?", a => answers.Add((a, dialog.CurrentShowState)));
        Assert.True(host.RunUntil(() => dialog.CurrentShowState == ShowState.Show, 1f));

        var buttons = dialog.ButtonWidgets;
        // Two captions use the first two of three widgets, No at 0 and Yes at 1; the spare one
        // must be inactive.
        Assert.Equal(new[] { true, true, false }, buttons.Select(b => b.gameObject.activeSelf));
        Assert.Equal("No", Caption(buttons[0]));
        Assert.Equal("Yes", Caption(buttons[1]));
        Assert.Equal("Buy", dialog.TitleText.text);
        Assert.Equal("Spend 100 coins?", dialog.MessageText.text);
        Assert.False(dialog.IconImage.gameObject.activeSelf);

        host.Click(CentreOf(buttons[0]));
        Assert.Equal(new[] { (false, ShowState.HideAnimation) }, answers);
        Assert.True(host.RunUntil(() => !dialog.Showing, 1f));

        dialog.ShowAsConfirmation("Buy", "Really?", a => answers.Add((a, dialog.CurrentShowState)));
        Assert.True(host.RunUntil(() => dialog.CurrentShowState == ShowState.Show, 1f));
        host.Click(CentreOf(dialog.ButtonWidgets[1]));
        // The list keeps the earlier No, so only its last entry belongs to this second showing.
        Assert.Equal((true, ShowState.HideAnimation), answers[^1]);
    }

    [Fact]
    public void Without_a_callback_both_buttons_only_close_the_dialog()
    {
        var (host, dialog) = Setup();
        // Button 0 is No and button 1 is Yes; each round waits for the full hide so that the
        // dialog can be shown again.
        for (int i = 0; i < 2; i++)
        {
            dialog.ShowAsConfirmation("Quit", "Leave the battle?");
            Assert.True(host.RunUntil(() => dialog.CurrentShowState == ShowState.Show, 1f));
            dialog.ButtonWidgets[i].Click();
            Assert.True(host.RunUntil(() => !dialog.Showing, 1f));
            Assert.Equal(ShowState.Hide, dialog.CurrentShowState);
        }
    }

    [Fact]
    public void Info_on_a_three_button_dialog_shows_only_the_first_captioned_ok()
    {
        var (host, dialog) = Setup();
        var icon = Sprite.Create(new Texture2D(8, 8));
        int calls = 0, stale = 0;
        // Listeners of both kinds are put on the button before the dialog is shown. Showing has to
        // drop them, or the click below would raise stale as well as calls.
        dialog.ButtonWidgets[0].onClick.AddPersistentListener(() => stale++);
        dialog.ButtonWidgets[0].onClick.AddListener(() => stale++);
        dialog.ShowInfoWithIcon("Reward", "You got 50 coins", () => calls++, icon);
        Assert.Equal(new[] { true, false, false }, dialog.ButtonWidgets.Select(b => b.gameObject.activeSelf));
        Assert.Equal("Ok", Caption(dialog.ButtonWidgets[0]));
        Assert.True(dialog.IconImage.gameObject.activeSelf);
        Assert.Same(icon, dialog.IconImage.sprite);

        Assert.True(host.RunUntil(() => dialog.CurrentShowState == ShowState.Show, 1f));
        dialog.ButtonWidgets[0].Click();
        Assert.Equal(1, calls);
        Assert.Equal(0, stale);
        Assert.True(host.RunUntil(() => !dialog.Showing, 1f));

        dialog.ShowAsInfo("Note", "Plain");
        // The showing before this one had an icon, so this also checks that the picture does not
        // carry over.
        Assert.False(dialog.IconImage.gameObject.activeSelf);
    }

    [Fact]
    public void Too_many_buttons_fail_before_any_widget_changes()
    {
        var (_, dialog) = Setup();
        dialog.ShowAsInfo("Before", "unchanged");
        // Four buttons against three widgets, one more than fits.
        var model = new PopUpDialog.ViewModel
        {
            Title = "After",
            Message = "changed",
            Buttons = Enumerable.Range(0, 4).Select(i => new PopUpDialog.ViewModel.Button("B" + i)).ToArray(),
        };
        // The count has to be checked before anything is assigned: the title text, the stored
        // model and the button states below must all still be those of the first showing.
        var e = Assert.ThrowsAny<Exception>(() => dialog.MViewModel = model);
        Assert.Equal("Too Many Buttons", e.Message);
        Assert.Equal("Before", dialog.TitleText.text);
        Assert.Equal("Before", dialog.MViewModel.Title);
        Assert.Equal(new[] { true, false, false }, dialog.ButtonWidgets.Select(b => b.gameObject.activeSelf));
    }

    [Fact]
    public void A_second_tap_while_closing_does_not_answer_twice()
    {
        var (host, dialog) = Setup();
        int yes = 0;
        dialog.ShowAsConfirmation("Buy", "Sure?", a => { if (a) yes++; });
        Assert.True(host.RunUntil(() => dialog.CurrentShowState == ShowState.Show, 1f));
        // No step runs between the two clicks, so the second arrives while the dialog is still on
        // its way out.
        dialog.ButtonWidgets[1].Click();
        dialog.ButtonWidgets[1].Click();
        // Running on for a while gives a late second answer the chance to arrive before the count
        // is read.
        host.RunFor(1f);
        Assert.Equal(1, yes);
    }

    [Fact]
    public void Dialog_opens_and_closes_over_a_paused_battle()
    {
        var (host, dialog) = Setup();
        // At time scale 0 scaled time stands still, so an animation that depended on it would
        // never reach Show or Hide and the waits would run out.
        Time.timeScale = 0f;
        dialog.ShowAsConfirmation("Pause", "Leave the battle?");
        Assert.True(host.RunUntil(() => dialog.CurrentShowState == ShowState.Show, 1f));
        dialog.ButtonWidgets[0].Click();
        Assert.True(host.RunUntil(() => dialog.CurrentShowState == ShowState.Hide, 1f));
    }

    [Fact]
    public void Showing_an_open_dialog_again_is_refused()
    {
        var (_, dialog) = Setup();
        dialog.ShowAsInfo("One", "first");
        // No step runs after the first call, so the refusal has to hold from the moment the dialog
        // is asked to show, not only once it is fully open.
        Assert.Throws<InvalidOperationException>(() => dialog.ShowAsInfo("Two", "second"));
    }
}
