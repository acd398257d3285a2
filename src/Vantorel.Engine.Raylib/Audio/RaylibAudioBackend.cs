/*
 * Plays sound through raylib, loading clips from encoded bytes and driving voices that the caller
 * ticks through Update. A clip keeps both its decoded wave and a device sound; a voice plays an
 * alias of that sound, or a temporary cropped sound when it starts part way in. Update lets each
 * playing voice advance its clock and notice when the device has finished. Clips and voices hold
 * native memory that can be freed only while the device is open, so the backend releases its clips
 * before closing it.
 */
using System.Diagnostics.CodeAnalysis;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vantorel.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Clips are decoded whole into device sounds; each voice is a sound alias
/// sharing the clip's samples, so one clip plays on many voices. A voice that starts past the beginning plays a
/// cropped copy of the clip up to its end. One device per process, opened once: with some sound servers
/// (PulseAudio) a device opened again after closing no longer mixes. Every call comes from the main thread.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Guards s_DeviceOpen together with the opening and closing of the device, so two backends
    /// cannot exist at once.
    /// </summary>
    private static readonly object s_Lock = new();
    private static bool s_DeviceOpen;

    private readonly List<RaylibClip> m_Clips = [];
    private readonly List<RaylibVoice> m_Voices = [];
    private bool m_Disposed;

    private RaylibAudioBackend()
    {
    }

    public string Name => "raylib";

    public bool IsSilent => false;

    public int VoiceCount
    {
        get
        {
            // Voices are not removed when they are disposed; the list is pruned here, in
            // CreateVoice and in Update.
            m_Voices.RemoveAll(static v => v.IsDisposed);
            return m_Voices.Count;
        }
    }

    internal bool IsDisposed => m_Disposed;

    /// <summary>Opens the default audio device; false with the reason when there is none (no sound card or server).</summary>
    public static bool TryCreate([NotNullWhen(true)] out RaylibAudioBackend? backend, out string error)
    {
        backend = null;
        lock (s_Lock)
        {
            if (s_DeviceOpen)
            {
                error = "an audio device is already open in this process";
                return false;
            }

            SetTraceLogLevel(TraceLogLevel.Warning);
            InitAudioDevice();
            // On failure s_DeviceOpen stays false, so a later call may try again.
            if (!IsAudioDeviceReady())
            {
                error = "no audio device could be opened";
                return false;
            }

            s_DeviceOpen = true;
        }

        backend = new RaylibAudioBackend();
        error = string.Empty;
        Debug.Log("Audio device opened.");
        return true;
    }

    /// <summary>The device when one opens, else a silent backend (with one warning saying so).</summary>
    public static IAudioBackend OpenOrSilent()
    {
        if (TryCreate(out RaylibAudioBackend? backend, out string error))
        {
            return backend;
        }

        Debug.LogWarning($"Audio device unavailable ({error}); sound runs silent.");
        return new SilentAudioBackend();
    }

    public AudioClip LoadClip(string name, ReadOnlySpan<byte> encoded)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        AudioClipFormat probed = AudioClipProbe.Read(name, encoded);
        // Raylib picks its decoder by file extension and reads it as a C string, hence the
        // explicit zero at the end.
        ReadOnlySpan<byte> fileType = probed.Encoding == AudioEncoding.Mp3 ? ".mp3\0"u8 : ".wav\0"u8;
        Wave wave;
        fixed (byte* data = encoded)
        fixed (byte* type = fileType)
        {
            wave = LoadWaveFromMemory((sbyte*)type, data, encoded.Length);
        }

        // Raylib reports a failed decode through an empty wave, not an exception, so data, frame
        // count and rate are checked, and any memory it did allocate is freed before throwing.
        if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0)
        {
            if (wave.Data != null)
            {
                UnloadWave(wave);
            }

            throw new AudioClipException($"Audio clip '{name}' can not be decoded as {probed.Extension}.");
        }

        // Raylib-cs calls the frame count SampleCount. The decoder keeps the info frame and the encoder's gap.
        if (probed.LeadingFrames > 0 && wave.SampleCount == probed.DecodedFrameCount && probed.LeadingFrames + probed.FrameCount <= wave.SampleCount)
        {
            // Cuts only when the decoder returned exactly the frame count the probe expected, as
            // the offsets would not match otherwise. With 1105 leading frames and 44100 real ones,
            // frames 1105 up to 45205 remain.
            WaveCrop(&wave, (int)probed.LeadingFrames, (int)(probed.LeadingFrames + probed.FrameCount));
        }

        Sound sound = LoadSoundFromWave(wave);
        if (!IsSoundValid(sound))
        {
            // No clip owns the wave yet, so it must be freed here.
            UnloadWave(wave);
            throw new AudioClipException($"Audio clip '{name}' was decoded but the audio device refused it.");
        }

        // Built from the wave after the crop, so the clip's length matches what is played and not
        // what the probe announced.
        var format = new AudioClipFormat(probed.Encoding, (int)wave.SampleRate, (int)wave.Channels, wave.SampleCount);
        var clip = new RaylibClip(this, name, format, wave, sound);
        m_Clips.RemoveAll(static c => c.IsDisposed);
        m_Clips.Add(clip);
        return clip;
    }

    public AudioVoice CreateVoice(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        ArgumentNullException.ThrowIfNull(clip);
        if (clip is not RaylibClip own || !ReferenceEquals(own.Backend, this))
        {
            throw new ArgumentException($"Audio clip '{clip.Name}' belongs to another audio backend.", nameof(clip));
        }

        ObjectDisposedException.ThrowIf(clip.IsDisposed, clip);
        var voice = new RaylibVoice(own);
        m_Voices.RemoveAll(static v => v.IsDisposed);
        m_Voices.Add(voice);
        return voice;
    }

    public void Update(float deltaSeconds)
    {
        if (m_Disposed)
        {
            return;
        }

        m_Voices.RemoveAll(static v => v.IsDisposed);
        // Iterates over a copy, so a voice created while another ticks cannot invalidate the loop.
        foreach (RaylibVoice voice in m_Voices.ToArray())
        {
            voice.Tick(deltaSeconds);
        }
    }

    /// <summary>Unloads every clip and voice, then closes the device.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        // Clips go first, while m_Disposed is still false: ReleaseResources and the voices skip
        // their native calls once it is set, and the memory would leak.
        foreach (RaylibClip clip in m_Clips.ToArray())
        {
            clip.Dispose();
        }

        m_Clips.Clear();
        m_Voices.Clear();
        m_Disposed = true;
        lock (s_Lock)
        {
            CloseAudioDevice();
            s_DeviceOpen = false;
        }
    }

    private sealed class RaylibClip(RaylibAudioBackend backend, string name, AudioClipFormat format, Wave wave, Sound sound)
        : AudioClip(backend, name, format)
    {
        public RaylibAudioBackend Owner { get; } = backend;

        /// <summary>
        /// Kept for the clip's whole life because Start cuts its segments from these samples.
        /// </summary>
        public Wave Wave { get; } = wave;

        public Sound Sound { get; } = sound;

        protected override void ReleaseResources()
        {
            if (Owner.IsDisposed)
            {
                return;
            }

            UnloadSound(Sound);
            UnloadWave(Wave);
        }
    }

    private sealed class RaylibVoice : AudioVoice
    {
        private readonly RaylibClip m_Clip;
        private readonly Sound m_Alias;
        /// <summary>
        /// Meaningful only while m_HasSegment is true; this voice owns it and must unload it,
        /// unlike the samples behind the alias, which belong to the clip.
        /// </summary>
        private Sound m_Segment;
        private bool m_HasSegment;

        public RaylibVoice(RaylibClip clip) : base(clip)
        {
            m_Clip = clip;
            m_Alias = LoadSoundAlias(clip.Sound);
            ApplySettings(m_Alias);
        }

        private Sound Current => m_HasSegment ? m_Segment : m_Alias;

        /// <summary>
        /// False once the backend is disposed; each path into raylib tests it, since the device is
        /// closed by then.
        /// </summary>
        private bool Native => !m_Clip.Owner.IsDisposed;

        public void Tick(float deltaSeconds) => Advance(deltaSeconds);

        protected override void Advance(float deltaSeconds)
        {
            if (State != AudioVoiceState.Playing || !Native)
            {
                return;
            }

            if (IsSoundPlaying(Current))
            {
                // The device is not asked for a position; the playback time is kept by adding the
                // frame's delta while the sound is audible.
                AdvanceClock(deltaSeconds);
                return;
            }

            // The device played to the end.
            DropSegment();
            // A loop restarts on the alias, even if this pass began in a cropped segment, because
            // the next pass covers the whole clip. A clip of zero length would wrap on each tick,
            // so it finishes instead.
            if (Loop && Length > 0f)
            {
                Wrap(0f);
                PlaySound(m_Alias);
                return;
            }

            Finish();
        }

        protected override void OnPlay(float fromTime) => Start(fromTime, paused: false);

        protected override void OnPause()
        {
            if (Native)
            {
                PauseSound(Current);
            }
        }

        protected override void OnResume()
        {
            if (Native)
            {
                ResumeSound(Current);
            }
        }

        protected override void OnStop()
        {
            if (Native)
            {
                StopSound(Current);
                DropSegment();
            }
        }

        protected override void OnSeek(float time) => Start(time, IsPaused);

        protected override void OnVolumeChanged(float volume) => ForEachSound(s => SetSoundVolume(s, volume));

        protected override void OnPitchChanged(float pitch) => ForEachSound(s => SetSoundPitch(s, pitch));

        /// <summary>
        /// Maps -1 to 0, 0 to 0.5 and 1 to 1.
        /// </summary>
        protected override void OnPanChanged(float pan) => ForEachSound(s => SetSoundPan(s, RaylibPan(pan)));

        protected override void OnDisposed()
        {
            if (Native)
            {
                DropSegment();
                UnloadSoundAlias(m_Alias);
            }
        }

        private void Start(float fromTime, bool paused)
        {
            if (!Native)
            {
                return;
            }

            // Stops the old sound before Current can change, or the alias would go on playing
            // beneath a new segment.
            StopSound(Current);
            DropSegment();
            Wave wave = m_Clip.Wave;
            // At 44100 Hz, 1.5 s gives frame 66150. The minimum is taken as a long, so a large
            // time is capped before the cast to int.
            int startFrame = (int)Math.Min((long)(fromTime * wave.SampleRate), wave.SampleCount);
            if (startFrame > 0 && startFrame < wave.SampleCount)
            {
                // WaveCrop changes the wave it is given, so it works on a copy; the clip's own
                // samples serve its other voices.
                Wave part = WaveCopy(wave);
                WaveCrop(&part, startFrame, (int)wave.SampleCount);
                m_Segment = LoadSoundFromWave(part);
                // The device sound has its own copy of the samples, so the cropped wave can go at
                // once.
                UnloadWave(part);
                m_HasSegment = IsSoundValid(m_Segment);
                if (m_HasSegment)
                {
                    ApplySettings(m_Segment);
                }
            }

            PlaySound(Current);
            // A seek while paused still starts the sound and pauses it at once, so that a later
            // resume has something to continue.
            if (paused)
            {
                PauseSound(Current);
            }
        }

        private void DropSegment()
        {
            if (!m_HasSegment)
            {
                return;
            }

            StopSound(m_Segment);
            UnloadSound(m_Segment);
            m_Segment = default;
            m_HasSegment = false;
        }

        private void ApplySettings(Sound sound)
        {
            SetSoundVolume(sound, Volume);
            SetSoundPitch(sound, Pitch);
            SetSoundPan(sound, RaylibPan(Pan));
        }

        private void ForEachSound(Action<Sound> apply)
        {
            if (!Native)
            {
                return;
            }

            // The alias is updated even while a segment plays, because it takes over when the
            // voice loops.
            apply(m_Alias);
            if (m_HasSegment)
            {
                apply(m_Segment);
            }
        }

        /// <summary>Raylib pans from 0 to 1 with 0.5 in the middle.</summary>
        private static float RaylibPan(float pan) => 0.5f + pan * 0.5f;
    }
}
