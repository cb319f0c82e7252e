/// <summary>Opens the game's store page; once it has opened, the rating prompt is not offered again.</summary>
public class RatingButton : MonoBehaviour, IPointerClickHandler
{
    public const string RATED_KEY = "Rated";
    const string ANDROID_STORE_PREFIX = "market://details?id=";

    /// <summary>Store page opened on platforms other than Android; a setting.</summary>
    public static string StorePageUrl = "https://battlegrid.example/store";

    public static bool Rated
    {
        get => PlayerPrefs.GetInt(RATED_KEY, 0) == 1;
        set => PlayerPrefs.SetInt(RATED_KEY, value ? 1 : 0);
    }

    /// <summary>
    /// Marks the game rated only when the page actually opened: a refused or failed address must
    /// not silence the prompt for good.
    /// </summary>
    public static void OpenUrl()
    {
        string url = Application.platform == RuntimePlatform.Android
            ? ANDROID_STORE_PREFIX + Application.identifier
            : StorePageUrl;
        if (Application.OpenURL(url)) Rated = true;
    }

    public void OnPointerClick(PointerEventData eventData) => OpenUrl();
}
