/// <summary>
/// Shows the coin balance on its text and counts to a new balance: a change of at most
/// <see cref="_maxInstanceUpdateCoinsChange"/> coins shows at once, a larger one counts over about
/// <see cref="_coinChangeTime"/> seconds. Subscribes before its first frame, unsubscribes when destroyed.
/// </summary>
[RequireComponent(typeof(Text))]
public class CoinsText : MonoBehaviour
{
    const float InstantSpeed = 100000f;

    [SerializeField] internal Text _text;
    [SerializeField] internal int _coins;
    [SerializeField] internal int _maxInstanceUpdateCoinsChange = 1;
    [SerializeField] internal float _coinChangeTime = 1f;
    [SerializeField] internal float _coinsChangeSpeed;

    // Progress of less than a coin, kept for the next frame so counting speed does not depend on frame rate.
    float _carry;
    bool _subscribed;

    public int Coins
    {
        get => _coins;
        set
        {
            if (_text) _text.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _coins = value;
        }
    }

    protected override void Start()
    {
        if (!_text) _text = GetComponent<Text>();
        Coins = ResourceManager.Coins;
        ResourceManager.CoinChanged += ResourceManagerOnCoinChanged;
        _subscribed = true;
    }

    void ResourceManagerOnCoinChanged(int balance)
    {
        long diff = Math.Abs((long)ResourceManager.Coins - _coins);
        _coinsChangeSpeed = diff > _maxInstanceUpdateCoinsChange && _coinChangeTime > 0 ? diff / _coinChangeTime : InstantSpeed;
        _carry = 0;
    }

    protected override void Update()
    {
        int target = ResourceManager.Coins;
        if (_coins == target) { _carry = 0; return; }
        // The balance can also move without an event (written before this display subscribed).
        if (_coinsChangeSpeed <= 0) ResourceManagerOnCoinChanged(target);
        // Real time: a reward that arrives while the game clock stands still still counts.
        double step = (double)_coinsChangeSpeed * Time.unscaledDeltaTime + _carry;
        long left = Math.Abs((long)target - _coins);
        if (step >= left)
        {
            _carry = 0;
            Coins = target;
            return;
        }
        long whole = (long)step;
        _carry = (float)(step - whole);
        if (whole > 0) Coins = (int)(_coins + Math.Sign((long)target - _coins) * whole);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) ResourceManager.CoinChanged -= ResourceManagerOnCoinChanged;
        _subscribed = false;
    }
}
