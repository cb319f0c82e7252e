/// <summary>
/// Free coins once per interval. The button pays <see cref="_rewardCoins"/> and starts a countdown;
/// a clock found earlier than the last collection restarts the wait from now, so setting the clock
/// back never pays early or twice.
/// </summary>
public class HourlyFreeCoinPanel : MonoBehaviour
{
    public const string LAST_KEY = "LastHourlyRewardTime";

    [SerializeField] internal int _timeInterval = 3600;
    [SerializeField] internal int _rewardCoins = 20;
    [SerializeField] internal Text _timerTxt;
    [SerializeField] internal Text _RewardAbontText;
    [SerializeField] internal Button _rewardBtn;

    public Button RewardButton => _rewardBtn;
    public Text TimerText => _timerTxt;
    public Text RewardText => _RewardAbontText;

    /// <summary>
    /// Text that cannot be read as a time is overwritten with DateTime.MinValue, so the warning is
    /// not repeated on every frame. The wait then counts as long over and the reward is available.
    /// </summary>
    public DateTime LastHourlyRewardTime
    {
        get
        {
            try { return PrefManager.GetTime(LAST_KEY, DateTime.MinValue); }
            catch (FormatException e)
            {
                Debug.LogWarning($"Hourly coins: {e.Message} Starting afresh.");
                PrefManager.SetTime(LAST_KEY, DateTime.MinValue);
                return DateTime.MinValue;
            }
        }
        set => PrefManager.SetTime(LAST_KEY, value);
    }

    /// <summary>
    /// Reading this can also write. If the last collection was stored as 15:00 and the clock now
    /// says 14:00, the stored time becomes 14:00 and an interval of 3600 ends at 15:00.
    /// </summary>
    public bool RewardAvailable
    {
        get
        {
            var last = LastHourlyRewardTime;
            var now = RewardClock.Now;
            if (last > now)
            {
                Debug.LogWarning("Hourly coins: the clock reads earlier than the last collection; the wait starts again from now.");
                LastHourlyRewardTime = last = now;
            }
            return (now - last).TotalSeconds >= _timeInterval;
        }
    }

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    public void Refresh()
    {
        // Read first, because it may move the stored time that the countdown below is worked out
        // from.
        bool available = RewardAvailable;
        if (_rewardBtn) _rewardBtn.interactable = available;
        if (_timerTxt) _timerTxt.gameObject.SetActive(!available);
        if (available)
        {
            if (_RewardAbontText) _RewardAbontText.text = $"Click to collect {_rewardCoins} free Coins";
            return;
        }
        var remaining = LastHourlyRewardTime.AddSeconds(_timeInterval) - RewardClock.Now;
        // The clock is read again after the availability check, so the interval may have run out
        // in between; the clamp keeps a negative time off the display.
        if (remaining < TimeSpan.Zero) remaining = TimeSpan.Zero;
        // Total hours are used so that intervals over a day keep them: 90000 seconds reads "In
        // 25hrs 00min 00s", where the Hours part alone would give 1.
        if (_timerTxt) _timerTxt.text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "In {0}hrs {1:D2}min {2:D2}s", (int)remaining.TotalHours, remaining.Minutes, remaining.Seconds);
        if (_RewardAbontText) _RewardAbontText.text = $"{_rewardCoins} Free Coins";
    }

    /// <summary>
    /// Checks availability itself, as the button only reflects the last Refresh. Storing the time
    /// after paying is what makes an immediate second call return without paying.
    /// </summary>
    public void CollectReward()
    {
        if (!RewardAvailable) return;
        ResourceManager.Coins += _rewardCoins;
        LastHourlyRewardTime = RewardClock.Now;
    }
}
