/*
 * Checks the confirmation dialog built from plain panel parts: which buttons and picture Init
 * shows, and how answers reach the caller. Make builds the dialog inactive and fills its fields,
 * Init shows it with the given details, and a list's Add method serves as the result callback, so
 * the list records both the value and the number of answers.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.dialogs;

public class ConfirmationPopUpTests
{
    static ConfirmationPopUp Make()
    {
        var root = PanelKit.Full("Confirmation", null);
        // Inactive from the start, so the dialog stays hidden until Init has its texts and buttons
        // to work with; the first assert after Init relies on that change.
        root.gameObject.SetActive(false);
        var popUp = root.gameObject.AddComponent<ConfirmationPopUp>();
        popUp.messageTxt = PanelKit.Label(PanelKit.Full("Message", root), "", 22, Color.white);
        popUp.topHeaderTxt = PanelKit.Label(PanelKit.Full("Header", root), "", 32, Color.white);
        popUp.yesButton = PanelKit.Button("Yes", root, "Yes", true, Vector2.Zero, new Vector2(10, 10)).gameObject;
        popUp.noButton = PanelKit.Button("No", root, "No", false, Vector2.Zero, new Vector2(10, 10)).gameObject;
        popUp.okButton = PanelKit.Button("Ok", root, "Ok", false, Vector2.Zero, new Vector2(10, 10)).gameObject;
        popUp.UnitImage = PanelKit.Fill(PanelKit.Full("Unit", root), Color.white);
        return popUp;
    }

    [Fact]
    public void Only_ok_shows_the_ok_button_and_the_back_key_answers_no_and_closes()
    {
        var host = new HeadlessHost();
        var popUp = Make();
        var answers = new List<bool>();
        popUp.Init(new ConfirmationPopUp.PopUpDetails
        {
            message = "Not enough coins", topHeader = "Shop", onlyOk = true, showUnit = false, OnResult = answers.Add,
        });
        Assert.True(popUp.gameObject.activeSelf);
        Assert.True(popUp.okButton.activeSelf);
        Assert.False(popUp.yesButton.activeSelf);
        Assert.False(popUp.noButton.activeSelf);
        Assert.False(popUp.UnitImage.gameObject.activeSelf);
        Assert.Equal("Not enough coins", popUp.messageTxt.text);
        Assert.Equal("Shop", popUp.topHeaderTxt.text);

        // No step follows, so PressKey itself has to carry the key to the dialog. Comparing with a
        // one-element array also rules out a second answer.
        host.PressKey(KeyCode.Escape);
        Assert.Equal(new[] { false }, answers);
        Assert.False(popUp.gameObject.activeSelf);
    }

    [Fact]
    public void Yes_reports_and_stays_open_with_the_unit_picture_shown()
    {
        new HeadlessHost();
        var popUp = Make();
        var unit = Sprite.Create(new Texture2D(4, 4));
        var answers = new List<bool>();
        popUp.Init(new ConfirmationPopUp.PopUpDetails
        {
            message = "Unlock the archer?", topHeader = "Unlock", showUnit = true, unitRenderer = unit, OnResult = answers.Add,
        });
        Assert.True(popUp.yesButton.activeSelf);
        Assert.True(popUp.noButton.activeSelf);
        Assert.False(popUp.okButton.activeSelf);
        Assert.True(popUp.UnitImage.gameObject.activeSelf);
        Assert.Same(unit, popUp.UnitImage.sprite);

        // A yes reports true but leaves the dialog open, unlike the back key, so the caller has to
        // close it.
        popUp.OnClickPositive();
        Assert.Equal(new[] { true }, answers);
        Assert.True(popUp.gameObject.activeSelf);
        // The details given to Init stay readable on the dialog after the answer.
        Assert.Equal("Unlock", popUp.tile.topHeader);
    }
}
