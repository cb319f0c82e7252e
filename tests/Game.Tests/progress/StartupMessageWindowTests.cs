/*
 * Opens the start-up message scene in the headless engine and checks its text and both ways out,
 * each of which must request that the application quit. Register has to run before LoadScene,
 * because the scene shows the title and message registered last.
 */
using System.Numerics;
using App.Startup;
using Engine;

namespace Game.Tests.progress;

/// <summary>The window a refused or broken start shows: the shared dialog with the reason, gone with "Ok" or Escape.</summary>
public class StartupMessageWindowTests
{
    static PopUpDialog Open(HeadlessHost host)
    {
        StartupMessageWindow.Register("Already running", "Battlegrid is already running with the data folder /x.");
        host.LoadScene(StartupMessageWindow.SCENE_NAME);
        var dialog = SharedUIManager.Instance.PopUp;
        // The dialog takes time to appear, so the helper allows up to 2 seconds before input is
        // sent.
        Assert.True(host.RunUntil(() => dialog.CurrentShowState == ShowState.Show, 2f));
        return dialog;
    }

    [Fact]
    public void The_dialog_names_the_reason_and_ok_ends_the_run()
    {
        var host = new HeadlessHost();
        var dialog = Open(host);
        Assert.Equal("Already running", dialog.TitleText.text);
        Assert.Equal("Battlegrid is already running with the data folder /x.", dialog.MessageText.text);
        // Single also fails if a second button is active.
        var ok = dialog.ButtonWidgets.Single(b => b.gameObject.activeSelf);
        Assert.Equal("Ok", ok.GetComponentInChildren<Text>(true).text);
        Assert.False(Application.quitRequested);

        var r = ((RectTransform)ok.transform).GetScreenRect();
        // Clicks the centre of the button's screen rectangle, so layout and hit testing are
        // exercised too.
        host.Click(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void Escape_ends_the_run_too()
    {
        var host = new HeadlessHost();
        Open(host);
        host.PressKey(KeyCode.Escape);
        Assert.True(Application.quitRequested);
    }
}
