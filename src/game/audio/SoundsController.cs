using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Audio;

/// <summary>
/// The one component that makes sound: effects from the sound table on a pool of reusable sources, and the
/// dozer's engine loop on a source of its own. Lives for the whole run; a later copy removes itself.
/// </summary>
public sealed class SoundsController : Component
{
    private readonly string PREFS_SOUND_EFFECT_KEY = "soundEffect";

    /// <summary>The controller's own switch for one-shot effects, read once at creation.</summary>
    public bool SoundEffects { get; private set; }

    private SoundsData? _soundsData;

    /// <summary>Idle pooled sources; the most recently returned is reused first.</summary>
    internal readonly Stack<AudioSource> _audioSourcesSfx = new();

    public static SoundsController? Instance { get; private set; }

    /// <summary>Pooled sources lent out to an effect, until clip length + 0.5 s after it started.</summary>
    internal readonly List<AudioSource> _activeSources = new();

    private readonly Dictionary<AudioSource, Release> _releases = new();

    internal AudioSource? _truckSfxAudioSource;
    private SoundEffect _truckSFX;

    protected override void OnCreated()
    {
        if (Instance != null && !Instance.IsDestroyed && !Instance.Engine.IsDisposed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        LoadData();
        Engine.Scenes.KeepAcrossLoads(RootOf(SceneObject));
    }

    protected override void OnFrame()
    {
        // A loop that is already sounding falls silent as soon as the player turns sound off.
        if (Instance == this && _truckSfxAudioSource != null && !PlayerData.SoundOn) _truckSfxAudioSource.Volume = 0f;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void PlaySoundEffect(SoundType sound)
    {
        if (!PlayerData.SoundOn) return;
        SoundEffect entry = GetSoundData(sound);
        PlaySoundEffect(entry.Clip, entry.Volume, entry.playUnique, 1.0f);
    }

    /// <summary>Makes sure the engine loop exists and plays at full volume; the dozer calls it while driving.</summary>
    public void PlayTruckSoundEffect()
    {
        if (!PlayerData.SoundOn)
        {
            if (_truckSfxAudioSource != null) _truckSfxAudioSource.Volume = 0f;
            return;
        }
        if (_truckSFX.Clip == null) _truckSFX = GetSoundData(SoundType.Engine);
        if (_truckSfxAudioSource == null)
        {
            if (_truckSFX.Clip == null || _truckSFX.Clip.Length == 0) return;
            AudioClip? clip = _truckSFX.Clip[Engine.Random.Range(0, _truckSFX.Clip.Length)];
            if (clip == null) Engine.Log.Error("AudioClip is null");
            _truckSfxAudioSource = CreateAudioSource("OnShotAudio");
            _truckSfxAudioSource.Clip = clip;
            _truckSfxAudioSource.Loop = true;
            _truckSfxAudioSource.Pitch = 1.25f;
            _truckSfxAudioSource.Volume = _truckSFX.Volume;
        }
        _truckSfxAudioSource.Volume = _truckSFX.Volume;
        if (!_truckSfxAudioSource.IsPlaying) _truckSfxAudioSource.Play();
    }

    /// <summary>Turns the engine loop down to 40 % (creating it first if needed); the dozer calls it while standing.</summary>
    public void PauseTruckSoundEffect()
    {
        if (_truckSfxAudioSource == null) PlayTruckSoundEffect();
        if (_truckSfxAudioSource != null) _truckSfxAudioSource.Volume = PlayerData.SoundOn ? _truckSFX.Volume * 0.4f : 0f;
    }

    private void LoadData()
    {
        // A game without a sound table plays silently; a broken one stops the game at start like any content.
        bool present = File.Exists(Path.Combine(Engine.Content.RootDirectory, ContentStore.DataFolder, SoundsData.AssetName + ".json"));
        _soundsData = present ? Engine.Content.LoadData<SoundsData>(SoundsData.AssetName) : null;
        SoundEffects = Engine.Prefs.GetInt(PREFS_SOUND_EFFECT_KEY, 1) == 1;
    }

    private void SavePrefsData() => Engine.Prefs.SetInt(PREFS_SOUND_EFFECT_KEY, SoundEffects ? 1 : 0);

    private void PlaySoundEffect(AudioClip?[]? clips, float volume, bool playUnique, float pitch)
    {
        if (!SoundEffects || clips == null || clips.Length == 0) return;
        if (playUnique)
        {
            foreach (AudioClip? clip in clips)
            {
                if (clip == null) continue;
                for (int i = 0; i < _activeSources.Count; i++)
                {
                    if (ReferenceEquals(_activeSources[i].Clip, clip)) return;
                }
            }
        }
        AudioClip? chosen = clips[Engine.Random.Range(0, clips.Length)];
        if (chosen == null)
        {
            Engine.Log.Error("AudioClip is null");
            return;
        }
        AudioSource source = GetAudioSource();
        source.Clip = chosen;
        source.Volume = Math.Clamp(Engine.Random.Range(0.8f * volume, 1.2f * volume), 0f, 1f);
        source.Pitch = pitch;
        source.Play();
        _activeSources.Add(source);
        if (!_releases.TryGetValue(source, out Release? release)) _releases[source] = release = new Release(this, source);
        release.Handle = StartRoutine(CacheAudioSource(release, chosen.Length), release.Handle);
    }

    private static IEnumerator<Wait> CacheAudioSource(Release release, float time) => release.Rewind(time + 0.5f);

    private void ReturnSource(AudioSource source)
    {
        source.Clip = null;
        _activeSources.Remove(source);
        _audioSourcesSfx.Push(source);
    }

    /// <summary>
    /// The routine that hands one pooled source back once its effect has sounded; one per source, run again
    /// with its handle for every effect, so playing an effect allocates nothing.
    /// </summary>
    private sealed class Release(SoundsController owner, AudioSource source) : IEnumerator<Wait>
    {
        private int _step;

        public Routine? Handle;

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        /// <summary>Nothing to hand back: ends at once.</summary>
        public Release Idle()
        {
            _step = 2;
            return this;
        }

        public Release Rewind(float seconds)
        {
            _step = 0;
            Current = Wait.Seconds(seconds);
            return this;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    return true;
                case 1:
                    owner.ReturnSource(source);
                    return false;
                default:
                    return false;
            }
        }

        void System.Collections.IEnumerator.Reset() => _step = 0;

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Sources sounding at once in a busy level: up to 21 over the fifty levels, landings' coins and the
    /// reward screen's together.
    /// </summary>
    public const int BusySources = 24;

    /// <summary>
    /// Makes idle sources ahead until the pool holds <paramref name="count"/>, each with what hands it back,
    /// so the first busy moments of a level make none; the pool still grows past it when more sound at once.
    /// </summary>
    public void Reserve(int count)
    {
        int made = _audioSourcesSfx.Count + _activeSources.Count;
        for (int i = made; i < count; i++)
        {
            AudioSource source = CreateAudioSource("OnShotAudio");
            source.Prepare();
            var release = new Release(this, source);
            _releases[source] = release;
            // A handle that has ended already, for the first effect on this source to run on.
            release.Handle = StartRoutine(release.Idle());
            _audioSourcesSfx.Push(source);
        }
        _activeSources.Capacity = Math.Max(_activeSources.Capacity, count);
    }

    private AudioSource GetAudioSource()
    {
        if (_audioSourcesSfx.Count == 0) _audioSourcesSfx.Push(CreateAudioSource("OnShotAudio"));
        AudioSource source = _audioSourcesSfx.Pop();
        source.Volume = 0.2f;
        source.PlayOnAwake = false;
        source.Loop = false;
        return source;
    }

    private AudioSource CreateAudioSource(string name)
    {
        SceneObject child = SceneObject.Create(Engine, name, Node);
        return child.AddComponent<AudioSource>();
    }

    private SoundEffect GetSoundData(SoundType sound)
    {
        SoundEffect[]? table = _soundsData?.m_SoundEffectArray;
        if (table == null) return default;
        for (int i = 0; i < table.Length; i++)
        {
            if (table[i].Type == sound) return table[i];
        }
        return default;
    }

    private static SceneObject RootOf(SceneObject obj)
    {
        Node n = obj.Node;
        while (n.Parent != null) n = n.Parent;
        return n.SceneObject;
    }
}
