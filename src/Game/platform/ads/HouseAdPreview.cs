/// <summary>
/// Diagnostic scenes that show one house advertisement format at once, so its look can be checked
/// in the window without waiting for the pacing rules: "HouseAdPreview-interstitial",
/// "-rewarded", "-appopen" and "-banner". They use the real view with the game's content; nothing
/// is paid and no counter moves.
/// </summary>
public static class HouseAdPreview
{
    public const string PREFIX = "HouseAdPreview-";
    static readonly string[] Formats = { "interstitial", "rewarded", "appopen", "banner" };

    public static void Register()
    {
        foreach (var format in Formats)
        {
            string f = format;
            SceneManager.Register(PREFIX + f, -100, _ => Build(f));
        }
    }

    static void Build(string format)
    {
        Game.AppServices.EnsureCreated();
        var canvas = UI.CreateCanvas("PreviewCanvas");
        var root = (RectTransform)canvas.transform;
        PanelKit.Fill(PanelKit.Full("Backdrop", root), Color.Hex("#10151D"));
        PanelKit.Label(PanelKit.At("Title", root, new Vector2(0.5f, 0.3f), new Vector2(900, 70)), "Battlegrid", 48,
            UiTheme.TextColor, bold: true);
        PanelKit.Label(PanelKit.At("Hint", root, new Vector2(0.5f, 0.42f), new Vector2(900, 30)),
            "Preview of the " + format + " advertisement", 22, UiTheme.MutedText);
        new GameObject("Preview").AddComponent<Runner>().Format = format;
    }

    sealed class Runner : MonoBehaviour
    {
        public string Format;
        FirstAdNetwork.BannerView _banner;

        protected override void Start()
        {
            var random = new System.Random(Format.Length * 31 + 3);
            var view = HouseAdRuntime.Instance.View;
            var ad = HouseAd.Pick(random);
            // the big picture reads best with a unit; the first of the catalogue that has an icon
            if (ResourceManager.Initialized && Format != "appopen")
            {
                var unit = ResourceManager.PlayerDefendables.FirstOrDefault(u => u.icon != null && u.advance)
                           ?? ResourceManager.PlayerDefendables.FirstOrDefault(u => u.icon != null);
                if (unit != null)
                    ad = HouseAd.ForUnit(unit);
            }
            var settings = ServicesSettings.Current.ads;
            switch (Format)
            {
                case "interstitial":
                    view.ShowFullScreen(new HouseAdView.Show(HouseAdView.Style.Interstitial, ad, settings.interstitialCloseAfterSeconds));
                    break;
                case "rewarded":
                    HouseAdView.RewardDescription = "50 coins";
                    view.ShowFullScreen(new HouseAdView.Show(HouseAdView.Style.Rewarded, ad, settings.rewardedVideoSeconds));
                    break;
                case "appopen":
                    view.ShowFullScreen(new HouseAdView.Show(HouseAdView.Style.AppOpen, ad, settings.appOpenCloseAfterSeconds));
                    break;
                default:
                    _banner = new FirstAdNetwork.BannerView("preview", (int)HouseAdView.BANNER_HEIGHT, FirstAdNetwork.AdPosition.Bottom);
                    _banner.ShowPreview(ad);
                    break;
            }
        }
    }
}
