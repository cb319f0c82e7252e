/// <summary>
/// Asks the player to rate the game. Offered once more battles have finished than
/// <see cref="NEXT_MIN_COUNT"/>, never again after the store page was opened; "later" puts it off
/// for another <see cref="MIN_GAME_COUNT_AFTER_LATER"/> battles.
/// </summary>
public class RatingPopUp : ShowHidable
{
    public const int MIN_GAME_COUNT_AT_START = 3;
    public const int MIN_GAME_COUNT_AFTER_LATER = 20;
    public const string NEXT_MIN_COUNT_KEY = "Rating_NEXT_MIN_COUNT";

    public static int NEXT_MIN_COUNT
    {
        get => PlayerPrefs.GetInt(NEXT_MIN_COUNT_KEY, MIN_GAME_COUNT_AT_START);
        set => PlayerPrefs.SetInt(NEXT_MIN_COUNT_KEY, value);
    }

    public static bool Available => !RatingButton.Rated && NEXT_MIN_COUNT < GameManager.TOTAL_GAME_COUNT;

    public void OnClickRate()
    {
        RatingButton.OpenUrl();
        Hide(true, null);
    }

    // the back key is the "later" button: the prompt goes away and waits its 20 battles
    protected override void Update()
    {
        if (TakeBackKey()) OnClickLater();
    }

    public void OnClickLater()
    {
        NEXT_MIN_COUNT = GameManager.TOTAL_GAME_COUNT + MIN_GAME_COUNT_AFTER_LATER;
        Hide(true, null);
    }
}
