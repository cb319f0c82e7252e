/// <summary>
/// What a tap on a house banner opens: the thing it promotes (the custom battle, the level, or the
/// next level not yet won, whose unit picker holds the promoted unit). The player is asked first,
/// so no screen is ever left by surprise; during a battle the tap only says where to find it.
/// </summary>
public static class HouseAdAction
{
    /// <summary>The question asked before leaving for <paramref name="ad"/>'s screen.</summary>
    public static string Question(HouseAd ad) => ad.Kind switch
    {
        HouseAdKind.Level => $"Open level {ad.LevelNo} now?",
        HouseAdKind.Unit => "Lay out an army with it on the next level now?",
        _ => "Open the custom battle now?",
    };

    /// <summary>Answers a tap on the banner showing <paramref name="ad"/>. Returns what it did, for the log.</summary>
    public static string Tapped(HouseAd ad)
    {
        if (ad == null) return "nothing to open";
        var popUp = SharedUIManager.Instance ? SharedUIManager.Instance.PopUp : null;
        if (!popUp) return "no dialog to ask with";
        if (popUp.Showing) return "a dialog is already open";
        string scene = SceneManager.GetActiveScene().name;
        if (ad.Kind == HouseAdKind.CustomMode && scene == CustomMode.CustomModeScene.NAME)
        {
            popUp.ShowAsInfo(ad.Title, ad.Line + ". You are in it now.");
            return "said it is open already";
        }
        if (scene == Model.Constants.SCENE_GAME)
        {
            popUp.ShowAsInfo(ad.Title, ad.Line + ". Find it in the main menu once this battle is over.");
            return "told where to find it";
        }
        popUp.ShowAsConfirmation(ad.Title, ad.Line + ". " + Question(ad), yes => { if (yes) Open(ad); });
        return "asked to open it";
    }

    /// <summary>Goes to the promoted screen.</summary>
    public static void Open(HouseAd ad)
    {
        try
        {
            switch (ad.Kind)
            {
                case HouseAdKind.Level:
                {
                    var level = ResourceManager.Initialized ? ResourceManager.GetLevel(ad.LevelNo) : null;
                    if (level != null && level.Unlocked) GameManager.OpenMapScene(Map.MapScene.ForLevel(level));
                    else GameManager.LoadScene(SceneNames.LevelSelectionMenu); // locked: the campaign shows the way to it
                    break;
                }
                case HouseAdKind.Unit:
                {
                    var level = ResourceManager.Initialized ? ResourceManager.Levels.FirstOrDefault(l => l.Unlocked && !l.Completed) : null;
                    if (level != null) GameManager.OpenMapScene(Map.MapScene.ForLevel(level));
                    else GameManager.LoadScene(SceneNames.LevelSelectionMenu);
                    break;
                }
                default:
                    GameManager.LoadScene(SceneNames.CustomModeScene);
                    break;
            }
        }
        catch (Exception e)
        {
            // an advertisement never stops the game
            Debug.LogError("Advertisement could not open what it promotes: " + e.Message);
        }
    }
}
