using Engine;

namespace Veltro.Services.Audio;

/// <summary>
/// Plays the game's sound effects by name. One-shot effects play on one dedicated source and
/// start a short cool-down during which every request is dropped, so a burst of pick-ups makes
/// one pop rather than a roar; looping sounds play on pooled sources, one per name. Nothing
/// plays while <see cref="IsSoundOn"/> is off (the settings panel sets it).
/// <para>Set the collection, the cool-down and the activation flag before the object first wakes.</para>
/// </summary>
public sealed class AudioController : Singleton<AudioController>
{
    private AudioEntityCollection? audioEntityCollection;
    private float coolDownTime = 0.1f;
    private float timer;
    private bool isCoolingDown;
    private readonly Dictionary<string, List<AudioEntity>> audioEntitiesBySoundType = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioSourceElement> audioSourceElementsBySoundType = new(StringComparer.Ordinal);
    private AudioPooler? audioPooler;
    private AudioSourceElement? oneshotPlayer;
    private bool isAudioActivated = true;
    private bool isMusicOn;
    private bool awake;

    /// <summary>The sounds; mapped by clip name when the controller wakes (or when set later).</summary>
    public AudioEntityCollection? AudioEntityCollection
    {
        get => audioEntityCollection;
        set
        {
            audioEntityCollection = value;
            if (awake && isAudioActivated) MapCollection();
            RefreshMusic();
        }
    }

    /// <summary>Seconds after a one-shot effect during which nothing else starts.</summary>
    public float CoolDownTime
    {
        get => coolDownTime;
        set => coolDownTime = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>When off, the collection is never mapped and nothing ever plays.</summary>
    public bool IsAudioActivated
    {
        get => isAudioActivated;
        set => isAudioActivated = value;
    }

    /// <summary>The sound switch; affects only later requests.</summary>
    public bool IsSoundOn { get; set; } = true;

    /// <summary>The name the background tune is filed under.</summary>
    public static readonly string MusicName = AudioType.Music.ToString();

    /// <summary>
    /// The music switch (the settings panel sets it): the background tune loops while it is on
    /// and stops at once when it is turned off. It has its own switch, so the sound switch and
    /// the cool-down of the effects do not touch it.
    /// </summary>
    public bool IsMusicOn
    {
        get => isMusicOn;
        set
        {
            isMusicOn = value;
            RefreshMusic();
        }
    }

    /// <summary>Whether the tune is playing now.</summary>
    public bool IsMusicPlaying => GetLoopingSource(MusicName) is { IsDestroyed: false } s && s.GameObject.ActiveSelf;

    public bool IsCoolingDown => isCoolingDown;

    /// <summary>The pool of looping sources; the one on this object or below it, or a new one.</summary>
    public AudioPooler? AudioPooler
    {
        get => audioPooler;
        set => audioPooler = value;
    }

    /// <summary>The source of one-shot effects; a child source is made when none is given.</summary>
    public AudioSourceElement? OneshotPlayer
    {
        get => oneshotPlayer;
        set => oneshotPlayer = value;
    }

    protected override void OnSingletonAwake()
    {
        awake = true;
        audioPooler ??= GetComponentInChildren<AudioPooler>(includeInactive: true) ?? GameObject.AddComponent<AudioPooler>();
        if (oneshotPlayer == null)
        {
            var go = new GameObject("OneShotPlayer", Transform);
            go.AddComponent<AudioSource>();
            oneshotPlayer = go.AddComponent<AudioSourceElement>();
            go.SetActive(false);
        }
        if (isAudioActivated) MapCollection();
        RefreshMusic();
    }

    private void RefreshMusic()
    {
        if (!awake) return;
        if (!isMusicOn || !isAudioActivated)
        {
            Stop(MusicName);
            return;
        }
        if (IsMusicPlaying) return;
        var entity = GetEntities(MusicName).FirstOrDefault(e => e.Loop);
        var source = entity != null ? audioPooler?.GetAvailablePooledObject() : null;
        if (entity == null || source == null) return;
        audioSourceElementsBySoundType[MusicName] = source;
        source.PlayAudio2D(entity);
    }

    protected override void Update()
    {
        if (!isCoolingDown) return;
        timer += Time.DeltaTime;
        if (timer < coolDownTime) return;
        timer = 0f;
        isCoolingDown = false;
    }

    public void Play(AudioType soundType) => Play(NameOf(soundType));

    // The names, made once: an enum's ToString() boxes it, and a note is collected many times a second.
    private static readonly string?[] names = Names();

    private static string?[] Names()
    {
        var values = Enum.GetValues<AudioType>();
        var byValue = new string?[values.Max(static v => (int)v) + 1];
        foreach (var v in values)
            if ((int)v >= 0) byValue[(int)v] = v.ToString();
        return byValue;
    }

    private static string NameOf(AudioType soundType) =>
        (uint)soundType < (uint)names.Length && names[(int)soundType] is { } name ? name : soundType.ToString();

    /// <summary>
    /// Plays the first sound filed under <paramref name="soundType"/>: a loop on a free pooled
    /// source (replacing the name's earlier loop), anything else once, starting the cool-down.
    /// Dropped while cooling down, with sound off, or for an unknown name.
    /// </summary>
    public void Play(string soundType)
    {
        if (isCoolingDown || !IsSoundOn || soundType == null) return;
        if (!audioEntitiesBySoundType.TryGetValue(soundType, out var entities) || entities.Count == 0) return;
        var entity = entities[0];
        if (entity.Loop)
        {
            var source = audioPooler?.GetAvailablePooledObject();
            if (source == null) return;
            if (audioSourceElementsBySoundType.TryGetValue(soundType, out var playing) && playing != source) playing.Stop();
            audioSourceElementsBySoundType[soundType] = source;
            source.PlayAudio2D(entity);
            return;
        }
        if (oneshotPlayer == null || oneshotPlayer.IsDestroyed) return;
        oneshotPlayer.PlayOneShot(entity);
        isCoolingDown = true;
        timer = 0f;
    }

    public void Stop(AudioType soundType) => Stop(NameOf(soundType));

    /// <summary>Stops the name's loop, if one plays, and frees its source.</summary>
    public void Stop(string soundType)
    {
        if (soundType == null || !audioSourceElementsBySoundType.Remove(soundType, out var source)) return;
        if (!source.IsDestroyed) source.Stop();
    }

    /// <summary>The source playing the name's loop, if any.</summary>
    public AudioSourceElement? GetLoopingSource(string soundType) =>
        soundType != null && audioSourceElementsBySoundType.TryGetValue(soundType, out var s) ? s : null;

    /// <summary>The entities filed under a name, in the collection's order.</summary>
    public IReadOnlyList<AudioEntity> GetEntities(string soundType) =>
        soundType != null && audioEntitiesBySoundType.TryGetValue(soundType, out var list) ? list : [];

    // Each entity goes under its clip's name; the same entity twice is filed once.
    private void MapCollection()
    {
        audioEntitiesBySoundType.Clear();
        if (audioEntityCollection == null) return;
        foreach (var entity in audioEntityCollection.AudioEntities)
        {
            var name = entity?.AudioClip?.Name;
            if (name == null) continue;
            if (!audioEntitiesBySoundType.TryGetValue(name, out var list))
            {
                list = [];
                audioEntitiesBySoundType[name] = list;
            }
            if (!list.Contains(entity!)) list.Add(entity!);
        }
    }
}
