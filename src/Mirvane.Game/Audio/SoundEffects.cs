using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Audio;

/// <summary>Plays the game's short sound effects by key on its own source, while sound is on.</summary>
internal class SoundEffects : GameService
{
    /// <summary>Volume of the effects source and volume scale of each effect.</summary>
    public float soundVolume = 0.2f;
    public AudioSource? sfxSource;

    public AudioClip? click, gameCompleted, star, die, select, coins, impactExtend, buy, checkPoint, diamond;

    /// <summary>Extra or overriding effects.</summary>
    public List<SoundEffectEntry> sfx = new();

    Dictionary<string, AudioClip>? _map;
    readonly HashSet<string> missingReported = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Raised with the key of each effect that started playing.</summary>
    public event Action<string>? Played;

    /// <summary>Keys of the built-in effects, in map order; also the packaged file names under "Sound/".</summary>
    public static readonly string[] BuiltInKeys =
        { "click", "gameCompleted", "star", "die", "select", "coins", "impactExtend", "buy", "checkPoint", "diamond" };

    protected override void Awake()
    {
        if (!sfxSource.IsAlive()) sfxSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        sfxSource!.PlayOnAwake = false;
        sfxSource.Loop = false;
        sfxSource.Volume = soundVolume;
        // Effects overlap in play (a landing, a pickup, a streak at once); their voices are made now.
        sfxSource.ReserveOneShots(8);
        BuildMap();
    }

    // The player's effects volume reaches the output at once, effects still playing included.
    protected override void Update() => FollowVolume();

    void FollowVolume()
    {
        if (Game == null || !sfxSource.IsAlive()) return;
        float gain = Game.Settings.EffectsGain;
        if (sfxSource!.Gain != gain) sfxSource.Gain = gain;
    }

    void BuildMap()
    {
        var map = new Dictionary<string, AudioClip>(StringComparer.OrdinalIgnoreCase);
        var clips = BuiltInClips();
        for (int i = 0; i < BuiltInKeys.Length; i++)
            if (clips[i] != null) map[BuiltInKeys[i]] = clips[i]!;
        foreach (var e in sfx)
            if (e != null && !string.IsNullOrEmpty(e.key) && e.clip != null) map[e.key] = e.clip;
        _map = map;
        missingReported.Clear(); // new clips: a key still missing is said again
    }

    AudioClip?[] BuiltInClips() => new[] { click, gameCompleted, star, die, select, coins, impactExtend, buy, checkPoint, diamond };

    /// <summary>Fills every unset built-in clip from the packaged "Sound/" + key file (for scene builders).</summary>
    public void LoadPackagedClips()
    {
        AudioClip? Load(AudioClip? current, string key) => current ?? AudioDecoder.LoadResource("Sound/" + key);
        click = Load(click, "click");
        gameCompleted = Load(gameCompleted, "gameCompleted");
        star = Load(star, "star");
        die = Load(die, "die");
        select = Load(select, "select");
        coins = Load(coins, "coins");
        impactExtend = Load(impactExtend, "impactExtend");
        buy = Load(buy, "buy");
        checkPoint = Load(checkPoint, "checkPoint");
        diamond = Load(diamond, "diamond");
        if (_map != null) BuildMap();
    }

    public void PlayGameButton() => PlaySingleSound("click");
    public void PlaySelect() => PlaySingleSound("select");
    public void PlayGameCompleted() => PlaySingleSound("gameCompleted");
    public void PlayDie() => PlaySingleSound("die");
    public void PlayStar() => PlaySingleSound("star");
    public void PlayCheckPoint() => PlaySingleSound("checkPoint");
    public void PlayCoins() => PlaySingleSound("coins");
    public void PlayCollect() => PlaySingleSound("coins");
    public void PlayImpactExtend() => PlaySingleSound("impactExtend");
    public void PlayBuy() => PlaySingleSound("buy");
    public void PlayDiamond() => PlaySingleSound("diamond");

    /// <summary>Plays the effect of <paramref name="key"/> ("die", "coins", "click", ...) once, while sound is on.</summary>
    public void PlaySound(string key) => PlaySingleSound(key);

    public void PlaySingleSound(string key)
    {
        if (Game != null && !Game.Settings.soundIsOn) return;
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("[SoundManager] Key SFX kosong.");
            return;
        }
        if (_map == null) BuildMap();
        if (!_map!.TryGetValue(key, out var clip) || clip == null || !clip.IsLoaded)
        {
            // Once per key: a clip missing from an install would otherwise be logged at every landing.
            if (missingReported.Add(key))
                Log.Warning("[SoundManager] SFX key '" + key + "' tidak ditemukan. Isi di Inspector (SFX Clips) atau SFX Database.");
            return;
        }
        if (!sfxSource.IsAlive())
        {
            Log.Warning("[SoundManager] AudioSource belum ada.");
            return;
        }
        FollowVolume();
        sfxSource!.PlayOneShot(clip, soundVolume);
        Played?.Invoke(key);
    }
}
