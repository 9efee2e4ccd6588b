/*
 * Plays audio clips through raylib, or hands out silent voices when no device is ready. Voices
 * come from CreateVoice; Play then picks a sound alias or, if Loop is set, a stream over a WAV
 * built in native memory. Aliases share one base sound per clip, which is cached in the clip's
 * BackendState and owned by the RaylibAudio. Update has to run regularly while a loop plays,
 * because it refills the stream buffers. Teardown goes from voices to base sounds to the device,
 * since each depends on the next.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BlockQuorvel.Engine;

/// <summary>
/// Audio through raylib's device. One-shot voices play sound aliases of a clip's sound (so that one clip can
/// play on many voices at once); looping voices stream a WAV made from the clip, so the loop is seamless.
/// Without a device every voice behaves like a silent one.
/// </summary>
internal sealed class RaylibAudio : AudioOutput, IDisposable
{
    /// <summary>
    /// Set once in the constructor; stays false when no device was asked for or opening it failed,
    /// and then CreateVoice uses _silent.
    /// </summary>
    private readonly bool _ready;
    private readonly SilentAudio _silent = new();
    private readonly List<RaylibVoice> _voices = new();
    private readonly List<Sound> _baseSounds = new();
    /// <summary>
    /// Marks the sounds cached by this instance. Clips can outlive it, so a cached sound with
    /// another number belongs to another instance and is not used.
    /// </summary>
    private readonly int _generation;

    private sealed class ClipState
    {
        public Sound Sound;
        public int Generation;
    }

    public RaylibAudio(bool openDevice, int generation)
    {
        _generation = generation;
        if (openDevice)
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
            if (!_ready)
            {
                PlatformLog.Warning("BlockQuorvel: no sound device; the game runs on without sound.");
            }
        }
    }

    public override bool IsAvailable => _ready;

    public override Voice CreateVoice()
    {
        if (!_ready)
        {
            return _silent.CreateVoice();
        }

        // The voice holds no raylib resource until its first Play, but stays in the list until it
        // is disposed.
        var voice = new RaylibVoice(this);
        _voices.Add(voice);
        return voice;
    }

    public override void Update(double realTime)
    {
        _silent.Update(realTime);
        for (int i = 0; i < _voices.Count; i++)
        {
            _voices[i].Pump();
        }
    }

    private unsafe Sound BaseSound(AudioClip clip)
    {
        // A hit needs both the state type and the generation to match; otherwise a new base sound
        // is loaded and replaces the clip's state.
        if (clip.BackendState is ClipState s && s.Generation == _generation)
        {
            return s.Sound;
        }

        // The samples are pinned only for the load call, which is enough because raylib keeps its
        // own copy.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            Sound sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            _baseSounds.Add(sound);
            clip.BackendState = new ClipState { Sound = sound, Generation = _generation };
            return sound;
        }
    }

    public void Dispose()
    {
        // Iterates over a copy, because each voice's Dispose removes it from _voices and changing
        // a list during foreach throws.
        foreach (RaylibVoice v in _voices.ToArray())
        {
            v.Dispose();
        }

        // Aliases share the sample data of these sounds, so this must come after the voices have
        // released theirs.
        foreach (Sound s in _baseSounds)
        {
            Raylib.UnloadSound(s);
        }

        _baseSounds.Clear();
        if (_ready)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private sealed class RaylibVoice(RaylibAudio owner) : Voice
    {
        /// <summary>
        /// The alias and the stream are cached independently: a voice that has played both ways
        /// keeps both until another clip replaces one or the voice is disposed.
        /// </summary>
        private Sound _alias;
        private bool _hasAlias;
        private AudioClip? _aliasClip;
        private Music _music;
        private bool _hasMusic;
        private IntPtr _musicBytes;
        private AudioClip? _musicClip;
        private bool _disposed;
        private bool _paused;

        // raylib reports a paused stream or sound as not playing.
        public override bool IsPlaying =>
            (_hasMusic && Raylib.IsMusicStreamPlaying(_music)) || (_hasAlias && Raylib.IsSoundPlaying(_alias));

        public override bool IsPaused => _paused;

        public override void Pause()
        {
            // An already paused voice reports IsPlaying as false, so a second Pause returns here
            // and leaves _paused set.
            if (_disposed || !IsPlaying)
            {
                return;
            }

            if (_hasMusic)
            {
                Raylib.PauseMusicStream(_music);
            }

            if (_hasAlias)
            {
                Raylib.PauseSound(_alias);
            }

            _paused = true;
        }

        public override void Resume()
        {
            if (_disposed || !_paused)
            {
                return;
            }

            _paused = false;
            if (_hasMusic)
            {
                Raylib.ResumeMusicStream(_music);
            }

            if (_hasAlias)
            {
                Raylib.ResumeSound(_alias);
            }
        }

        public override void Play(AudioClip clip)
        {
            ArgumentNullException.ThrowIfNull(clip);
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Silences both kinds of playback and clears the pause. Without it, a voice switched
            // from looping to one-shot would keep its old stream running under the new sound.
            Stop();
            Clip = clip;
            if (Loop)
            {
                if (_musicClip != clip)
                {
                    // Must precede CreateMusic, which overwrites _musicBytes and would leak the
                    // previous buffer.
                    ReleaseMusic();
                    CreateMusic(clip);
                }

                // Applied on each Play, since a newly created stream starts with raylib's defaults
                // and knows nothing of settings made earlier.
                Raylib.SetMusicVolume(_music, Volume);
                Raylib.SetMusicPitch(_music, Pitch);
                Raylib.PlayMusicStream(_music);
                return;
            }

            if (_aliasClip != clip)
            {
                ReleaseAlias();
                _alias = Raylib.LoadSoundAlias(owner.BaseSound(clip));
                _hasAlias = true;
                _aliasClip = clip;
            }

            Raylib.SetSoundVolume(_alias, Volume);
            Raylib.SetSoundPitch(_alias, Pitch);
            Raylib.PlaySound(_alias);
        }

        public override void Stop()
        {
            _paused = false;
            if (_hasMusic)
            {
                Raylib.StopMusicStream(_music);
            }

            if (_hasAlias)
            {
                Raylib.StopSound(_alias);
            }
        }

        protected override void OnSettingsChanged()
        {
            if (_hasMusic)
            {
                Raylib.SetMusicVolume(_music, Volume);
                Raylib.SetMusicPitch(_music, Pitch);
            }

            if (_hasAlias)
            {
                Raylib.SetSoundVolume(_alias, Volume);
                Raylib.SetSoundPitch(_alias, Pitch);
            }
        }

        /// <summary>
        /// Called from the owner's Update. Only streams need feeding; an alias plays from samples
        /// that are already loaded.
        /// </summary>
        public void Pump()
        {
            if (_hasMusic)
            {
                Raylib.UpdateMusicStream(_music);
            }
        }

        private unsafe void CreateMusic(AudioClip clip)
        {
            // A 32-bit float WAV in native memory: raylib keeps a pointer to it while the stream lives.
            int dataBytes = clip.SampleCount * 4;
            // 44 header bytes plus 4 per mono sample: 22050 samples give 88200 data bytes and a
            // total of 88244.
            int total = 44 + dataBytes;
            _musicBytes = (IntPtr)NativeMemory.Alloc((nuint)total);
            var span = new Span<byte>((void*)_musicBytes, total);
            WriteWavHeader(span, clip.SampleRate, dataBytes);
            MemoryMarshal.AsBytes(clip.Samples).CopyTo(span[44..]);
            byte* ext = stackalloc byte[] { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };
            // The zero-terminated extension makes raylib choose its WAV decoder; it is needed only
            // during this call, unlike the WAV bytes.
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)_musicBytes, total);
            _music.Looping = true;
            _hasMusic = true;
            _musicClip = clip;
        }

        private static void WriteWavHeader(Span<byte> s, int rate, int dataBytes)
        {
            static void U32(Span<byte> b, int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b[at..], v);
            static void U16(Span<byte> b, int at, ushort v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b[at..], v);
            "RIFF"u8.CopyTo(s);
            // The RIFF size leaves out its own first 8 bytes: for 88200 data bytes it is 88236,
            // which is the total of 88244 minus 8.
            U32(s, 4, (uint)(36 + dataBytes));
            "WAVE"u8.CopyTo(s[8..]);
            "fmt "u8.CopyTo(s[12..]);
            U32(s, 16, 16);
            U16(s, 20, 3); // IEEE float
            U16(s, 22, 1);
            U32(s, 24, (uint)rate);
            // Bytes per second: one channel of 4-byte samples, so a rate of 22050 gives 88200.
            U32(s, 28, (uint)(rate * 4));
            U16(s, 32, 4);
            U16(s, 34, 32);
            "data"u8.CopyTo(s[36..]);
            U32(s, 40, (uint)dataBytes);
        }

        private void ReleaseAlias()
        {
            if (_hasAlias)
            {
                Raylib.StopSound(_alias);
                Raylib.UnloadSoundAlias(_alias);
                _hasAlias = false;
                _aliasClip = null;
            }
        }

        private unsafe void ReleaseMusic()
        {
            if (_hasMusic)
            {
                // The stream reads from _musicBytes, so it is stopped and unloaded before the
                // buffer is freed below.
                Raylib.StopMusicStream(_music);
                Raylib.UnloadMusicStream(_music);
                _hasMusic = false;
                _musicClip = null;
            }

            // Tested apart from _hasMusic because CreateMusic stores the pointer before the stream
            // exists; an exception in between still leaves a buffer to free.
            if (_musicBytes != IntPtr.Zero)
            {
                NativeMemory.Free((void*)_musicBytes);
                _musicBytes = IntPtr.Zero;
            }
        }

        public override void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            // From here Play throws, while Pause and Resume do nothing.
            _disposed = true;
            ReleaseAlias();
            ReleaseMusic();
            // Takes the voice out of the list that Update pumps.
            owner._voices.Remove(this);
            GC.SuppressFinalize(this);
        }
    }
}
