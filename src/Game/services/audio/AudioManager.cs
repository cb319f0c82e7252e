/// <summary>
/// The one music channel: the menu track outside battle, the battle loop while units fight. Track
/// changes ramp the channel down and up; fades step the volume once per frame through a
/// <see cref="TransformCoroutine"/> that stays on this object, so they ignore the time scale and
/// keep running while a battle is paused. Fades never cancel each other: each adds its step and
/// ends on its own condition.
/// </summary>
public class AudioManager : Singleton<AudioManager>
{
    public const string VOLUME_KEY = "volume";
    public const string SOUND_ENABLE_KEY = "IsSoundEnable";

    const float FADE_STEP = 0.005f;
    const float CHANGE_STEP = 0.05f;
    const float CHANGE_FLOOR = 0.01f;

    public AudioSource audioSource;
    public AudioClip clipMainScene;
    public AudioClip clipBattleLoop;

    TransformCoroutine transformCoroutine;
    bool isInit;
    // the channel was paused at once; Play then continues it instead of restarting the track
    bool _pausedInstant;
    Coroutine _fadeIn, _fadeOut;

    public static event Action<bool> SoundStateChanged;

    /// <summary>The player's chosen volume, the target of every fade-in; a stored value outside 0..1 is clamped.</summary>
    public float volume => Mathf.Clamp01(PlayerPrefs.GetFloat(VOLUME_KEY, 1f));

    /// <summary>Music switch; off until the player turns it on.</summary>
    public static bool IsSoundEnable
    {
        get => PlayerPrefs.GetInt(SOUND_ENABLE_KEY, 0) == 1;
        set
        {
            if (value == IsSoundEnable) return;
            PlayerPrefs.SetInt(SOUND_ENABLE_KEY, value ? 1 : 0);
            SoundStateChanged?.Invoke(value);
        }
    }

    public bool IsInit => isInit;

    /// <summary>Master level while an advertisement is on screen.</summary>
    public const float DUCK_LEVEL = 0.15f;

    public bool IsDucked { get; private set; }

    /// <summary>
    /// Ducks all sound under an advertisement and brings it back after. Works on the master level,
    /// so it never fights the channel's own fades.
    /// </summary>
    public void Duck(bool ducked)
    {
        IsDucked = ducked;
        AudioListener.volume = ducked ? DUCK_LEVEL : 1f;
    }

    /// <summary>Creates the service's object with its channel and the two synthesised tracks.</summary>
    public static AudioManager CreateDefault(string name = "AudioManager")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.loop = true;
        source.playOnAwake = false;
        var manager = go.AddComponent<AudioManager>();
        manager.audioSource = source;
        manager.clipMainScene = MusicSynth.CreateMenuTrack();
        manager.clipBattleLoop = MusicSynth.CreateBattleLoop();
        go.SetActive(true);
        return manager;
    }

    public void InitAudio()
    {
        if (isInit) return;
        EnsureChannel();
        audioSource.volume = 0f;
        // battle code may have made the runner already; a second one would hold fades the first cannot stop
        if (!transformCoroutine) transformCoroutine = TransformCoroutine.Create(gameObject, false);
        PlayMainSceneSound();
        FadeIn();
        isInit = true;
    }

    public void PlayMainSceneSound()
    {
        SelectClip(clipMainScene);
        Play();
    }

    public void PlayBattleSound()
    {
        SelectClip(clipBattleLoop);
        Play();
    }

    public void Play()
    {
        if (!IsSoundEnable || !audioSource || audioSource.isPlaying) return;
        if (_pausedInstant) audioSource.UnPause();
        if (!audioSource.isPlaying) audioSource.Play();
        _pausedInstant = false;
    }

    public void UpdateVolume(float val)
    {
        val = float.IsNaN(val) ? 0f : Mathf.Clamp01(val);
        PlayerPrefs.SetFloat(VOLUME_KEY, val);
        audioSource.volume = val;
        Play();
    }

    /// <summary>
    /// Follows the music switch. Switching on always ramps up, also when a looping track is still
    /// running silent after being switched off, so the music comes back at once.
    /// </summary>
    public void UpdateSound(bool val)
    {
        if (val) FadeIn();
        else FadeOut();
    }

    public void Pause() => FadeOut();

    public void PauseInstant()
    {
        if (!audioSource || !audioSource.isPlaying) return;
        audioSource.Pause();
        _pausedInstant = true;
    }

    public void Resume()
    {
        if (IsSoundEnable) FadeIn();
    }

    /// <summary>
    /// Ramps up to <see cref="volume"/>. A fade-out still running is stopped first: the two steps
    /// would cancel each other every frame and leave the music silent for good.
    /// </summary>
    public void FadeIn(float v = 0f)
    {
        Play();
        StopFade(ref _fadeOut);
        _fadeIn = Fades.CallCoroutineForEveryFrame(() => audioSource.volume >= volume,
            () => audioSource.volume += FADE_STEP);
    }

    /// <summary>Ramps down to silence; the channel keeps playing. Stops a running fade-in, as above.</summary>
    public void FadeOut(float v = 0f)
    {
        Play();
        StopFade(ref _fadeIn);
        _fadeOut = Fades.CallCoroutineForEveryFrame(() => audioSource.volume <= 0f,
            () => audioSource.volume -= FADE_STEP);
    }

    void StopFade(ref Coroutine fade)
    {
        if (fade != null && transformCoroutine) transformCoroutine.StopCoroutine(fade);
        fade = null;
    }

    public void OnBattleStart() => ChangeTrack(PlayBattleSound);

    public void OnBattleEnd() => ChangeTrack(PlayMainSceneSound);

    void ChangeTrack(Action select)
    {
        Fades.CallCoroutineForEveryFrame(() => audioSource.volume <= CHANGE_FLOOR,
            () => audioSource.volume -= CHANGE_STEP,
            () =>
            {
                select();
                Fades.CallCoroutineForEveryFrame(() => audioSource.volume >= volume,
                    () => audioSource.volume += CHANGE_STEP);
            });
    }

    void SelectClip(AudioClip clip)
    {
        EnsureChannel();
        if (audioSource.clip == clip) return;
        // a new track starts from its beginning; the old one must not keep running underneath
        audioSource.Stop();
        _pausedInstant = false;
        audioSource.clip = clip;
    }

    // Battle code may call in before the splash ran InitAudio (a scene opened on its own, a test);
    // the channel and the fade runner are made on demand then instead of failing.
    TransformCoroutine Fades
    {
        get
        {
            EnsureChannel();
            if (!transformCoroutine) transformCoroutine = TransformCoroutine.Create(gameObject, false);
            return transformCoroutine;
        }
    }

    void EnsureChannel()
    {
        if (!audioSource)
        {
            audioSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
            audioSource.loop = true;
        }
        if (clipMainScene == null) clipMainScene = MusicSynth.CreateMenuTrack();
        if (clipBattleLoop == null) clipBattleLoop = MusicSynth.CreateBattleLoop();
    }
}
