/// <summary>
/// The week's seven rewards with today's highlighted. Only today's tile (or the collect button) pays:
/// once, with the tile's collect animation, and the panel closes a second later.
/// </summary>
public class DailyRewardPanel : ShowHidable
{
    /// <summary>
    /// Fill throws this when the number of tiles built differs from the number of rewards in the
    /// week's set.
    /// </summary>
    public const string TILE_MISMATCH = "Daily Reward Tile Not Matched";
    const float CLOSE_DELAY = 1f;

    [SerializeField] internal List<DailyRewardTileUI> _tileList = new();
    [SerializeField] internal Button _collectBtn;

    /// <summary>
    /// Set before the work begins, so a Fill that throws is not tried again on the same panel.
    /// </summary>
    bool _filled;

    public IReadOnlyList<DailyRewardTileUI> Tiles => _tileList;
    public Button CollectButton => _collectBtn;

    protected override void Start() => Fill();

    /// <summary>
    /// Pairs tile i with reward i purely by position, so the tile list and the reward set must
    /// share one order. The count is checked before any tile is touched, so a mismatch leaves no
    /// tile half set up.
    /// </summary>
    void Fill()
    {
        if (_filled) return;
        _filled = true;
        var rewards = DailyRewadManager.DailyRewards.ToList();
        if (_tileList.Count != rewards.Count) throw new InvalidOperationException(TILE_MISMATCH);
        int today = RewardClock.Now.ToWeekOfDay();
        for (int i = 0; i < rewards.Count; i++)
        {
            var tile = _tileList[i];
            // Assigning the view model is what draws the tile: its setter pushes the reward into
            // the texts, overlays and marks.
            tile.MViewModel = new DailyRewardTileUI.ViewModel { DailyReward = rewards[i], AbleToUnLock = DailyRewadManager.AbleToUnLock(rewards[i].Day) };
            tile.Interactable = rewards[i].Day == today;
            // The _filled guard keeps this to one subscription per tile; a second would run the
            // handler twice for a single click.
            tile.Clicked += OnDailyRewardTileUIClicked;
        }
        UpdateCollectButton();
    }

    void UpdateCollectButton()
    {
        if (!_collectBtn) return;
        var today = DailyRewadManager.TodayDailyReward;
        _collectBtn.interactable = today != null && !today.Collected;
    }

    /// <summary>
    /// Finds today's tile by its reward's day number, then takes the same path as a click on it.
    /// Tiles with no reward yet are skipped, so a call before Fill does nothing.
    /// </summary>
    public void OnClickCollect()
    {
        int today = RewardClock.Now.ToWeekOfDay();
        var tile = _tileList.FirstOrDefault(t => t.MViewModel.DailyReward != null && t.MViewModel.DailyReward.Day == today);
        if (tile) OnDailyRewardTileUIClicked(tile);
    }

    public void OnDailyRewardTileUIClicked(DailyRewardTileUI tile)
    {
        // the tile's reward reads its flags afresh: a copy made at fill time would not see a collection
        var reward = DailyRewadManager.GetDailyRewardForDay(tile.MViewModel.DailyReward.Day);
        // A repeated click ends here, so it neither pays again nor schedules another close.
        if (reward == null || reward.Collected) return;
        int day = reward.Day;
        if (!reward.Locked)
        {
            DailyRewadManager.CollectDailyRewad(day);
            tile.Collect();
        }
        else if (DailyRewadManager.AbleToUnLock(day))
        {
            DailyRewadManager.UnLockDailyReward(day);
            DailyRewadManager.CollectDailyRewad(day);
            // Collect() on the tile leaves the lock overlay alone, so a day that was locked is
            // redrawn in full from a fresh view model.
            tile.MViewModel = new DailyRewardTileUI.ViewModel { DailyReward = DailyRewadManager.GetDailyRewardForDay(day), AbleToUnLock = DailyRewadManager.AbleToUnLock(day) };
        }
        float at = Time.time + CLOSE_DELAY;
        // The state is checked again when the delay ends, because the player may have closed the
        // panel during that second.
        LateCall.Create(gameObject).Call(() => Time.time >= at, () => { if (Showing && CurrentShowState != ShowState.HideAnimation) Exit(); });
        UpdateCollectButton();
    }

    /// <summary>The panel's close button.</summary>
    public void OnClickClose()
    {
        if (Showing && CurrentShowState != ShowState.HideAnimation) Exit();
    }
}
