namespace MainMenu
{
    /// <summary>
    /// The addresses the menu opens, all settings of this build. On the desktop only https: and
    /// market: addresses are handed to the system's opener; anything else is refused with a log line.
    /// </summary>
    public static class MenuLinks
    {
        public const string IOS_APP_ID = "6450000000";
        public const string DEV_ACCOUNT_NAME = "Battlegrid Games";
        public const string PRIVACY_POLICY_ANDROID = "https://battlegrid.example/privacy";
        public const string PRIVACY_POLICY_IOS = "https://battlegrid.example/privacy";
        /// <summary>The other store's page of the app, {0} being its identifier there.</summary>
        public const string OTHER_STORE_PAGE = "https://battlegrid.example/apps/id{0}";

        public const string ANDROID_DETAILS = "market://details?id=";
        public const string ANDROID_PUBLISHER_SEARCH = "market://search?q=pub:";

        public static string StorePage(string appId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, OTHER_STORE_PAGE, appId);

        /// <summary>Opens <paramref name="url"/> when it is an https: or market: address; false (and a log line) otherwise.</summary>
        public static bool Open(string url)
        {
            if (url == null || !(url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
                                 || url.StartsWith("market://", StringComparison.OrdinalIgnoreCase)))
            {
                Debug.LogWarning($"Not opening \"{url}\": only https: and market: addresses are opened.");
                return false;
            }
            return Application.OpenURL(url);
        }
    }
}
