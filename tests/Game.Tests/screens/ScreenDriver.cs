using System.Numerics;
using Engine;

namespace Game.Tests.screens;

/// <summary>Drives the game's real scenes like a player: loads by name, finds widgets by name, clicks their centres through the event system.</summary>
internal static class ScreenDriver
{
    /// <summary>A fresh engine with every scene of the game registered (replacing any stand-in another test registered).</summary>
    public static HeadlessHost NewHost(float frameTime = 1f / 30f)
    {
        var host = new HeadlessHost(frameTime);
        RegisterAll();
        return host;
    }

    public static void RegisterAll()
    {
        GameScene.Register((int)SceneNames.GameScene);
        MainMenu.MainMenuScene.Register();
        LevelSelection.LevelSelectionScene.Register();
        Map.MapScene.Register();
        CustomMode.CustomModeScene.Register();
    }

    public static string ActiveScene => SceneManager.GetActiveScene().name;

    /// <summary>Runs until the scene is open and has been laid out once (a new scene's widgets take their places in its first UI pass).</summary>
    public static void WaitForScene(HeadlessHost host, string name, float seconds = 10f)
    {
        Assert.True(host.RunUntil(() => ActiveScene == name, seconds), $"still on {ActiveScene}, waiting for {name}");
        host.Step(2);
    }

    public static Vector2 Centre(Component c)
    {
        var r = ((RectTransform)c.transform).GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    /// <summary>Clicks the widget's centre; the event system decides who receives it, as for a player.</summary>
    public static void Click(HeadlessHost host, Component c)
    {
        Assert.True(c.gameObject.activeInHierarchy, $"{c.name} is not on screen");
        host.Click(Centre(c));
    }

    public static void Click(HeadlessHost host, string buttonName) => Click(host, Button(buttonName));

    /// <summary>The one active button of that name in the open scenes.</summary>
    public static Button Button(string name)
    {
        var found = EngineObject.FindObjectsOfType<Button>().Where(b => b.name == name && b.gameObject.activeInHierarchy).ToList();
        Assert.True(found.Count == 1, $"{found.Count} active buttons named {name}");
        return found[0];
    }

    public static T Find<T>(bool includeInactive = false) where T : class => EngineObject.FindObjectOfType<T>(includeInactive);

    public static string Caption(Button b) => b.GetComponentInChildren<Text>(true).text;

    /// <summary>Closes the daily reward panel that the menu opens while today's reward waits (without collecting it).</summary>
    public static void DismissDailyReward(HeadlessHost host)
    {
        var panel = Find<DailyRewardPanel>(true);
        Assert.True(host.RunUntil(() => panel.Showing && panel.Tiles.All(t => t.MViewModel.DailyReward != null), 2f));
        Click(host, panel.transform.Find("Card").Find("CloseButton").GetComponent<Button>());
        Assert.True(host.RunUntil(() => !panel.Showing, 2f));
    }
}
