namespace Haulwell.Engine;

/// <summary>A sound player on a scene object. The backend mixes every playing source.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1;
    public float Pitch { get; set; } = 1;
    public bool Loop { get; set; }
    public bool PlayOnCreate { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Playback position in seconds (advanced by the host, so it also runs headless).</summary>
    public float Time { get; set; }
    /// <summary>Changes each time playback restarts from the beginning.</summary>
    public int PlayId { get; private set; }
    /// <summary>Music and UI sounds keep playing while the game is paused.</summary>
    public bool IgnorePause { get; set; }

    internal Host? HostRef;

    public void Play()
    {
        IsPlaying = Clip != null;
        IsPaused = false;
        Time = 0;
        PlayId++;
    }

    public void Pause() { if (IsPlaying) { IsPlaying = false; IsPaused = true; } }
    public void UnPause() { if (IsPaused) { IsPaused = false; IsPlaying = true; } }
    public void Stop() { IsPlaying = false; IsPaused = false; Time = 0; }

    /// <summary>Plays a clip once over whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f) => HostRef?.Audio.PlayOneShot(this, clip, volume);

    protected internal override void OnRegister(Host host)
    {
        HostRef = host;
        host.Audio.Register(this);
        if (PlayOnCreate) Play();
    }

    protected internal override void OnUnregister(Host host)
    {
        host.Audio.Unregister(this);
        IsPlaying = false;
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || Clip == null) return;
        Time += dt * Pitch;
        if (Time >= Clip.Length)
        {
            if (Loop) Time %= Math.Max(Clip.Length, 1e-3f);
            else { IsPlaying = false; Time = 0; }
        }
    }
}

public readonly record struct OneShot(AudioSource Source, AudioClip Clip, float Volume, int Id);

/// <summary>The master volume and the list of sources the backend mixes.</summary>
public sealed class AudioSystem
{
    readonly Host _host;
    readonly List<AudioSource> _sources = new();
    readonly List<OneShot> _oneShots = new();
    int _nextShot;
    float _master = 1f;

    internal AudioSystem(Host host) { _host = host; }

    public float MasterVolume { get => _master; set => _master = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    /// <summary>Set by the backend while the window has no focus; everything goes quiet.</summary>
    public bool FocusPaused { get; set; }
    /// <summary>False when no audio device could be opened (the game runs silent).</summary>
    public bool DeviceAvailable { get; set; } = true;
    public IReadOnlyList<AudioSource> Sources => _sources;
    /// <summary>One-shots queued since the backend last took them.</summary>
    public IReadOnlyList<OneShot> PendingOneShots => _oneShots;

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volume)
    {
        if (_oneShots.Count < 32) _oneShots.Add(new OneShot(s, clip, volume, ++_nextShot));
    }

    public void ClearOneShots() => _oneShots.Clear();

    /// <summary>Effective volume of a source right now (0 when inaudible).</summary>
    public float EffectiveVolume(AudioSource s)
    {
        if (FocusPaused || !s.IsAttached || !s.Object.ActiveInHierarchy) return 0;
        return Math.Clamp(s.Volume, 0, 1) * _master;
    }

    internal void Tick(float dt)
    {
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.Object.ActiveInHierarchy) continue;
            s.Advance(dt);
        }
        if (_oneShots.Count > 64) _oneShots.RemoveRange(0, _oneShots.Count - 64);
        _ = _host;
    }
}
