/*
 * Serializable data for an item's two unlock offers, each holding platform flags and an amount,
 * with no setters once constructed. A unit card reads the coin offer: when Active is false it
 * reports the unit as not for sale, otherwise it shows Coins in the purchase question.
 */
namespace Model;

/// <summary>How a locked item can be unlocked: by videos (data only, no screen offers it) or by coins.</summary>
[Serializable]
public class ProductLockDetails
{
    [SerializeField] VideoUnlockDetails _videoUnlock = new();
    [SerializeField] CoinsUnlockDetails _coinsUnlock = new();

    public ProductLockDetails() { }

    public ProductLockDetails(VideoUnlockDetails videoUnlock, CoinsUnlockDetails coinsUnlock)
    {
        // A null offer becomes a default one with both flags false, so it reads as inactive and
        // callers of this constructor's result get no null.
        _videoUnlock = videoUnlock ?? new VideoUnlockDetails();
        _coinsUnlock = coinsUnlock ?? new CoinsUnlockDetails();
    }

    public VideoUnlockDetails VideoUnlock => _videoUnlock;
    public CoinsUnlockDetails CoinsUnlock => _coinsUnlock;

    [Serializable]
    public class UnlockDetails
    {
        [SerializeField] protected bool _ios;
        [SerializeField] protected bool _android;

        public UnlockDetails() { }
        public UnlockDetails(bool ios, bool android) { _ios = ios; _android = android; }

        public bool Ios => _ios;
        public bool Android => _android;
        /// <summary>This way of unlocking is offered on some platform.</summary>
        public virtual bool Active => Ios || Android;
    }

    [Serializable]
    public class VideoUnlockDetails : UnlockDetails
    {
        [SerializeField] int _videos;

        public VideoUnlockDetails() { }
        public VideoUnlockDetails(int videos, bool ios, bool android) : base(ios, android) { _videos = videos; }

        public int Videos => _videos;
    }

    [Serializable]
    public class CoinsUnlockDetails : UnlockDetails
    {
        [SerializeField] int _coins;

        public CoinsUnlockDetails() { }
        /// <summary>
        /// The amount does not affect Active: 500 coins with both flags false is not on offer,
        /// while 0 coins with one flag true is.
        /// </summary>
        public CoinsUnlockDetails(int coins, bool ios, bool android) : base(ios, android) { _coins = coins; }

        public int Coins => _coins;
    }
}
