/// <summary>
/// The dice of one house network: whether a request is filled, fails or comes back empty, after
/// how long, and which house advertisement fills it. Seeded from the settings, so a test with a
/// fixed seed sees the same answers every run.
/// </summary>
public sealed class HouseNetworkCore
{
    public const string NO_FILL = "No fill";
    public const string INTERNAL_ERROR = "Internal error";

    readonly ServicesSettings.NetworkSettings _settings;
    readonly System.Random _random;

    public HouseNetworkCore(ServicesSettings.NetworkSettings settings)
    {
        _settings = settings ?? new ServicesSettings.NetworkSettings();
        _random = _settings.seed != 0 ? new System.Random(_settings.seed) : new System.Random();
    }

    public float Latency => Math.Max(0f, _settings.loadLatencySeconds);

    /// <summary>Rolls one request at <paramref name="floor"/>: an advertisement, or the error text.</summary>
    public (HouseAd ad, string error) Roll(int floor)
    {
        if (_random.NextDouble() < _settings.failureRate) return (null, INTERNAL_ERROR);
        if (_random.NextDouble() >= _settings.FillRate(floor)) return (null, NO_FILL);
        return (HouseAd.Pick(_random), null);
    }
}
