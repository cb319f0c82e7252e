/// <summary>
/// One day of the daily reward panel: caption, amount, icon, a lock overlay on days not yet open and
/// a check once collected. Its button raises <see cref="Clicked"/>; the panel decides what happens.
/// </summary>
public class DailyRewardTileUI : MonoBehaviour
{
    public static readonly int HIGHLIGHT = Animator.StringToHash("Highlight");
    public static readonly int COLLECT = Animator.StringToHash("Collect");

    public struct ViewModel
    {
        public IDailyReward DailyReward;
        public bool AbleToUnLock;
    }

    public event Action<DailyRewardTileUI> Clicked;

    [SerializeField] internal Text _dayTxt;
    [SerializeField] internal Text _amountTxt;
    [SerializeField] internal Image _rewardIconImage;
    [SerializeField] internal GameObject _lockedPanel;
    [SerializeField] internal GameObject _collectedMark;
    [SerializeField] internal GameObject _todayMark;
    [SerializeField] internal CanvasGroup _alphaGroup;
    [SerializeField] internal Animator _anim;
    [SerializeField] internal Text _statusTxt;
    [SerializeField] internal GameObject _padlock;

    public const string TODAY = "Today", MISSED = "Missed", COLLECTED = "Collected";
    static readonly string[] WeekdayNames = { "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday", "Sunday" };

    /// <summary>
    /// The tile's one-word status under the amount: today's day says so, a past day of this week is
    /// collected or missed (it cannot come back, so it shows no padlock), a later day names its weekday.
    /// </summary>
    public static string Status(int day, int today, bool collected) =>
        collected ? COLLECTED : day == today ? TODAY : day < today ? MISSED : WeekdayNames[Math.Clamp(day, 1, 7) - 1];

    public Text StatusText => _statusTxt;
    public GameObject Padlock => _padlock;

    IDailyReward _dailyReward;
    ViewModel _mViewModel;

    public IDailyReward DailyReward
    {
        get => _dailyReward;
        set
        {
            if (_dayTxt) _dayTxt.text = "Day " + value.Day;
            if (_amountTxt) _amountTxt.text = "+ " + value.Amount;
            if (_rewardIconImage) _rewardIconImage.sprite = value.Icon;
            bool locked = value.Locked, collected = value.Collected;
            if (_lockedPanel) _lockedPanel.SetActive(locked);
            if (_collectedMark) _collectedMark.SetActive(collected);
            if (_alphaGroup) _alphaGroup.alpha = locked ? 0.7f : 1f;
            if (_todayMark) _todayMark.SetActive(!collected && !locked);
            if (!collected && !locked && _anim) _anim.SetTrigger(HIGHLIGHT);
            int today = RewardClock.Now.ToWeekOfDay();
            if (_padlock) _padlock.SetActive(value.Day > today);
            if (_statusTxt)
            {
                _statusTxt.text = Status(value.Day, today, collected);
                _statusTxt.color = value.Day == today && !collected ? UiTheme.Primary : UiTheme.MutedText;
            }
            _dailyReward = value;
        }
    }

    public ViewModel MViewModel
    {
        get => _mViewModel;
        set
        {
            DailyReward = value.DailyReward;
            _mViewModel = value;
        }
    }

    Button OwnButton => GetComponent<Button>();

    public bool Interactable
    {
        get => OwnButton && OwnButton.interactable;
        set { if (OwnButton) OwnButton.interactable = value; }
    }

    public void Collect()
    {
        if (_anim) _anim.SetTrigger(COLLECT);
        if (_collectedMark) _collectedMark.SetActive(true);
        if (_todayMark) _todayMark.SetActive(false);
        if (_statusTxt)
        {
            _statusTxt.text = COLLECTED;
            _statusTxt.color = UiTheme.MutedText;
        }
    }

    public void OnClick() => Clicked?.Invoke(this);
}
