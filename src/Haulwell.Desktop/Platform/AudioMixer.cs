/*
 * Reconciles raylib playback with the engine's audio state once per Update call. Update first runs
 * Follow over the sources, then releases voices whose source was not followed this frame, then
 * plays and clears the queued one-shots. Looping sources stream from a WAV built in native memory,
 * while other sources and one-shots play aliases of one loaded sound per clip, kept in a cache
 * keyed by clip id. The frame counter ties this together: it marks voices as seen and dates each
 * clip's last use, so that idle clips can be unloaded. Dispose must release voices before clips,
 * and clips before the device.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Haulwell.Engine;
using Raylib_cs;
using RSound = Raylib_cs.Sound;

namespace Haulwell.Desktop.Platform;

/// <summary>
/// Plays what the engine's audio state says: every source with a clip gets its own voice (a sound, or a
/// streamed loop for looping sources) that follows its play, pause, stop, volume and pitch each frame; queued
/// one-shots play on a small pool of voices per clip. With no audio device the game runs silent.
/// </summary>
public sealed unsafe class AudioMixer : IDisposable
{
    const int ShotVoicesPerClip = 4;
    /// <summary>
    /// Compared with frames since the last lookup, so the time it spans depends on the frame rate:
    /// 1800 frames are 30 seconds at 60 frames a second.
    /// </summary>
    const int EvictClipAfterFrames = 1800;

    /// <summary>
    /// Sound owns the samples; the aliases in Shots and in non-looping voices share them. Users
    /// counts those voices, and the entry must stay loaded while it is above zero.
    /// </summary>
    sealed class ClipEntry
    {
        public RSound Sound;
        public readonly RSound[] Shots = new RSound[ShotVoicesPerClip];
        public int ShotCount, NextShot, Users;
        public long LastUsedFrame;
    }

    /// <summary>
    /// Loop decides which half is in use: Music with WavData when true, otherwise Sound.
    /// </summary>
    sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool Loop;
        public RSound Sound;
        public Music Music;
        /// <summary>
        /// The stream keeps reading from this block, so it may be freed only after Music is
        /// unloaded.
        /// </summary>
        public void* WavData;
        public int PlayId;
        public bool Paused, Active;
        /// <summary>
        /// -1 lies outside both clamped ranges, so the first comparison in Follow differs and sends
        /// the real values to raylib.
        /// </summary>
        public float Volume = -1, Pitch = -1;
        public long SeenFrame;
    }

    readonly DevLog _log;
    readonly Dictionary<int, ClipEntry> _clips = new();
    readonly Dictionary<AudioSource, Voice> _voices = new();
    readonly List<AudioSource> _gone = new();
    readonly List<int> _evict = new();
    long _frame;

    public bool DeviceReady { get; }

    public AudioMixer(AudioSystem audio, DevLog log)
    {
        _log = log;
        Raylib.InitAudioDevice();
        DeviceReady = Raylib.IsAudioDeviceReady();
        audio.DeviceAvailable = DeviceReady;
        log.Write(DeviceReady ? "Audio device opened" : "No audio device could be opened; the game runs silent");
    }

    public void Update(AudioSystem audio)
    {
        // The queue is emptied even without a device, or it would keep growing.
        if (!DeviceReady) { audio.ClearOneShots(); return; }
        _frame++;
        var sources = audio.Sources;
        for (var i = 0; i < sources.Count; i++) Follow(audio, sources[i]);

        // A voice not stamped by Follow this frame belongs to a source that has left the list, so
        // its native resources are released here.
        _gone.Clear();
        foreach (var (src, v) in _voices) if (v.SeenFrame != _frame) _gone.Add(src);
        foreach (var src in _gone) { Release(_voices[src]); _voices.Remove(src); }

        var shots = audio.PendingOneShots;
        for (var i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            if (!shot.Source.IsAttached || shot.Clip.Samples.Length == 0) continue;
            var volume = shot.Volume * audio.EffectiveVolume(shot.Source);
            if (volume <= 0) continue;
            var entry = Clip(shot.Clip);
            if (entry == null) continue;
            // Aliases are made as shots arrive, up to the limit, and then reused in turn.
            if (entry.ShotCount < ShotVoicesPerClip) entry.Shots[entry.ShotCount++] = Raylib.LoadSoundAlias(entry.Sound);
            var voice = entry.Shots[entry.NextShot];
            entry.NextShot = (entry.NextShot + 1) % entry.ShotCount;
            Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
            Raylib.SetSoundPitch(voice, ClampPitch(shot.Source.Pitch));
            Raylib.PlaySound(voice);
        }
        audio.ClearOneShots();

        if (_frame % 300 == 0) EvictClips();
    }

    void Follow(AudioSystem audio, AudioSource s)
    {
        _voices.TryGetValue(s, out var v);
        var clip = s.Clip;
        if (clip == null || clip.Samples.Length == 0 || !s.IsAttached)
        {
            if (v != null) { Release(v); _voices.Remove(s); }
            return;
        }
        // A sound and a stream are different raylib objects, and each is bound to its clip, so a
        // change of either means building a new voice.
        if (v != null && (v.Clip != clip || v.Loop != s.Loop)) { Release(v); _voices.Remove(s); v = null; }
        if (v == null)
        {
            if (!s.IsPlaying) return;   // nothing to hear yet
            v = Create(clip, s.Loop);
            if (v == null) return;
            // One behind on purpose: the mismatch makes the check below start the new voice in
            // this same call.
            v.PlayId = s.PlayId - 1;
            _voices[s] = v;
        }
        v.SeenFrame = _frame;

        if (s.IsPlaying)
        {
            // A changed PlayId means a new play request, which restarts the voice even if it is
            // already sounding. With the same id, only a paused voice needs action.
            if (v.PlayId != s.PlayId)
            {
                v.PlayId = s.PlayId;
                v.Paused = false;
                Start(v, s.Time);
            }
            else if (v.Paused)
            {
                v.Paused = false;
                if (v.Loop) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Sound);
            }
        }
        else if (s.IsPaused)
        {
            if (!v.Paused)
            {
                v.Paused = true;
                if (v.Loop) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound);
            }
        }
        else if (v.Active)
        {
            v.Active = false;
            v.Paused = false;
            // Taking over the id here means that only a later play request starts this voice
            // again.
            v.PlayId = s.PlayId;
            if (v.Loop) Raylib.StopMusicStream(v.Music); else Raylib.StopSound(v.Sound);
        }

        var volume = Math.Clamp(audio.EffectiveVolume(s), 0f, 1f);
        var pitch = ClampPitch(s.Pitch);
        if (volume != v.Volume)
        {
            v.Volume = volume;
            if (v.Loop) Raylib.SetMusicVolume(v.Music, volume); else Raylib.SetSoundVolume(v.Sound, volume);
        }
        if (pitch != v.Pitch)
        {
            v.Pitch = pitch;
            if (v.Loop) Raylib.SetMusicPitch(v.Music, pitch); else Raylib.SetSoundPitch(v.Sound, pitch);
        }
        // Raylib streams have to be refilled regularly, or the loop runs dry.
        if (v.Loop && v.Active) Raylib.UpdateMusicStream(v.Music);
    }

    /// <summary>
    /// NaN would pass through Math.Clamp and also never equal the stored pitch, so non-finite
    /// values become normal speed.
    /// </summary>
    static float ClampPitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.05f, 4f) : 1f;

    static void Start(Voice v, float at)
    {
        v.Active = true;
        if (v.Loop)
        {
            // Stopping rewinds the stream, so a restart begins at zero unless the seek below
            // applies. For a 2 s clip, 0.02 and 2.5 both play from the beginning, and 1.2 seeks.
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
            if (at > 0.05f && at < v.Clip.Length) Raylib.SeekMusicStream(v.Music, at);
        }
        else Raylib.PlaySound(v.Sound);
    }

    /// <summary>
    /// Returns null when raylib rejects the clip; Follow then stores no voice for the source.
    /// </summary>
    Voice? Create(AudioClip clip, bool loop)
    {
        var v = new Voice { Clip = clip, Loop = loop };
        if (loop)
        {
            // A looping source streams its clip as an in-memory WAV so the loop joins without a gap.
            var bytes = 44 + clip.Samples.Length * 2;
            // Native memory does not move and outlives this method, as the stream needs. The size
            // is the 44-byte header plus two bytes per sample: 1000 samples take 2044 bytes.
            v.WavData = NativeMemory.Alloc((nuint)bytes);
            WriteWav(new Span<byte>(v.WavData, bytes), clip);
            fixed (byte* type = ".wav\0"u8) v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)v.WavData, bytes);
            if (!Raylib.IsMusicValid(v.Music))
            {
                _log.Write($"Sound '{clip.Name}' could not be streamed");
                NativeMemory.Free(v.WavData);
                return null;
            }
            v.Music.Looping = true;
            _log.Write($"Audio: clip '{clip.Name}' streams as a loop ({clip.Length:0.00} s)");
            return v;
        }
        var entry = Clip(clip);
        if (entry == null) return null;
        entry.Users++;
        v.Sound = Raylib.LoadSoundAlias(entry.Sound);
        return v;
    }

    /// <summary>
    /// Frees the native side only; callers remove the voice from the dictionary themselves.
    /// </summary>
    void Release(Voice v)
    {
        if (v.Loop)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.WavData);
            v.WavData = null;
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
            // The clip stays cached for reuse until EvictClips finds it idle.
            if (_clips.TryGetValue(v.Clip.Id, out var e)) e.Users--;
        }
    }

    /// <summary>
    /// Finds or loads the shared sound and refreshes its last use. Callers have already ruled out
    /// empty clips.
    /// </summary>
    ClipEntry? Clip(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var e)) { e.LastUsedFrame = _frame; return e; }
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate,
                SampleSize = 16, Channels = 1, Data = data,
            };
            var sound = Raylib.LoadSoundFromWave(wave);   // copies the samples
            if (!Raylib.IsSoundValid(sound)) { _log.Write($"Sound '{clip.Name}' could not be loaded"); return null; }
            e = new ClipEntry { Sound = sound, LastUsedFrame = _frame };
            _log.Write($"Audio: clip '{clip.Name}' loaded ({clip.Length:0.00} s)");
        }
        _clips[clip.Id] = e;
        return e;
    }

    void EvictClips()
    {
        // With no users and a last use at frame 1000, a clip survives the check at frame 2700
        // (1700 idle) and goes at 3000 (2000 idle).
        _evict.Clear();
        foreach (var (id, e) in _clips)
            if (e.Users <= 0 && _frame - e.LastUsedFrame > EvictClipAfterFrames) _evict.Add(id);
        foreach (var id in _evict) { UnloadClip(_clips[id]); _clips.Remove(id); }
    }

    /// <summary>
    /// Aliases go first because they share the sample data that unloading the sound frees.
    /// </summary>
    static void UnloadClip(ClipEntry e)
    {
        for (var i = 0; i < e.ShotCount; i++) { Raylib.StopSound(e.Shots[i]); Raylib.UnloadSoundAlias(e.Shots[i]); }
        Raylib.UnloadSound(e.Sound);
    }

    /// <summary>A mono 16-bit PCM WAV file of the clip.</summary>
    public static void WriteWav(Span<byte> into, AudioClip clip)
    {
        var dataBytes = clip.Samples.Length * 2;
        "RIFF"u8.CopyTo(into);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data. 100 samples
        // give 236.
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(into[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1);                      // PCM
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], 1);                      // mono
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], clip.SampleRate * 2);    // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], 2);                      // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);                     // bits per sample
        "data"u8.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], dataBytes);
        // This copies in the machine's byte order; on a big-endian machine the loop below
        // overwrites it with little-endian samples.
        MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(into[44..]);
        if (!BitConverter.IsLittleEndian)
            for (var i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(into[(44 + i * 2)..], clip.Samples[i]);
    }

    public void Dispose()
    {
        if (!DeviceReady) return;
        // Release looks up the clip entries, so they must still be cached at this point.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var e in _clips.Values) UnloadClip(e);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
