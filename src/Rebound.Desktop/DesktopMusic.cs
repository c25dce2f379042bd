using Microsoft.Xna.Framework.Audio;
using P = Rebound.Platform;

namespace Rebound.Desktop;

/// <summary>
/// Streams the looping music through one OpenAL voice. Tracks are read and decoded on worker threads (all of them
/// as the game starts), so a scene load only names the next track; each frame tops the voice's queue up to about a
/// second of sound from the decoded samples, wrapping at the loop's end, so even a long frame (a level being built)
/// never lets it run dry. A change of track fades the old one out and the new one in.
/// </summary>
sealed class DesktopMusic : P.IMusicOutput, IDisposable
{
    const float BufferSeconds = 0.25f;
    const int BuffersAhead = 4;
    const float FadeOutSeconds = 0.4f, FadeInSeconds = 0.3f;

    sealed class Track
    {
        public byte[] pcm;
        public int sampleRate;
        public AudioChannels channels;
        public int BlockBytes => channels == AudioChannels.Stereo ? 4 : 2;
    }

    readonly Func<bool> deviceReady;
    readonly Dictionary<string, Task<Track>> tracks = new();
    DynamicSoundEffectInstance voice;
    /// <summary>The gain last given to <see cref="voice"/>.</summary>
    float gainSet;
    int voiceRate;
    AudioChannels voiceChannels;
    Track playing;
    int position, chunkBytes;
    string wanted;
    float volume = 1f, fade;
    bool fadingOut, failed;

    public DesktopMusic(Func<bool> deviceReady, IEnumerable<string> preload)
    {
        this.deviceReady = deviceReady;
        foreach (var path in preload) Load(path);
    }

    void Load(string path)
    {
        if (path == null || tracks.ContainsKey(path)) return;
        tracks[path] = Task.Run(() => Decode(path));
    }

    public void PlayLoop(string path)
    {
        wanted = path;
        Load(path);
        if (playing != null) fadingOut = true;
    }

    public void SetVolume(float v) => volume = Math.Clamp(v, 0f, 1f);

    /// <summary>The track being streamed (tests read it).</summary>
    internal string PlayingPath => playing != null ? playingPath : null;
    /// <summary>Buffers queued on the voice and not yet played (tests read it).</summary>
    internal int PendingBuffers => voice?.PendingBufferCount ?? 0;
    internal float Gain => voice?.Volume ?? 0f;
    string playingPath;

    /// <summary>Called once a frame on the main thread: fades, starts the wanted track when it is decoded, tops up the queue.</summary>
    public void Update(float dt)
    {
        if (failed) return;
        try
        {
            if (fadingOut)
            {
                fade -= dt / FadeOutSeconds;
                if (fade <= 0f) { fade = 0f; fadingOut = false; voice?.Stop(); playing = null; }
            }
            if (playing == null && wanted != null && tracks.TryGetValue(wanted, out var task) && task.IsCompleted)
            {
                var track = task.IsCompletedSuccessfully ? task.Result : null;
                if (track == null) { wanted = null; return; }
                if (!deviceReady()) { failed = true; return; }
                Start(track);
                playingPath = wanted;
            }
            if (playing == null) return;
            if (!fadingOut && fade < 1f) fade = Math.Min(1f, fade + dt / FadeInSeconds);
            while (voice.PendingBufferCount < BuffersAhead) SubmitNext();
            // The gain goes to the device only when it changed: setting it is a call into OpenAL each time.
            float gain = Math.Clamp(volume * fade, 0f, 1f);
            if (gain != gainSet) { voice.Volume = gain; gainSet = gain; }
        }
        catch (Exception e)
        {
            failed = true;
            P.Debug.LogError($"music stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    void Start(Track track)
    {
        if (voice == null || voiceRate != track.sampleRate || voiceChannels != track.channels)
        {
            voice?.Dispose();
            voice = new DynamicSoundEffectInstance(track.sampleRate, track.channels);
            voiceRate = track.sampleRate;
            voiceChannels = track.channels;
        }
        playing = track;
        position = 0;
        fade = 0f;
        chunkBytes = Math.Max(track.BlockBytes, (int)(track.sampleRate * BufferSeconds) * track.BlockBytes);
        voice.Volume = 0f;
        gainSet = 0f;
        for (int i = 0; i < BuffersAhead; i++) SubmitNext();
        voice.Play();
    }

    /// <summary>The next stretch of the loop; at the end of the samples the loop carries on from their start.</summary>
    void SubmitNext()
    {
        var pcm = playing.pcm;
        int count = Math.Min(chunkBytes, pcm.Length - position);
        voice.SubmitBuffer(pcm, position, count);
        position += count;
        if (position >= pcm.Length) position = 0;
    }

    /// <summary>Reads a 16-bit PCM WAV file (on a worker thread); null, logged once, when it cannot be used.</summary>
    static Track Decode(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(P.ContentPaths.Get(path));
            if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F' || bytes[8] != 'W')
                throw new InvalidDataException("not a WAV file");
            int pos = 12, rate = 0, channels = 0, bits = 0, format = 0;
            while (pos + 8 <= bytes.Length)
            {
                string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
                int len = BitConverter.ToInt32(bytes, pos + 4);
                int body = pos + 8;
                if (len < 0 || body + len > bytes.Length) len = bytes.Length - body;
                if (id == "fmt ")
                {
                    format = BitConverter.ToInt16(bytes, body);
                    channels = BitConverter.ToInt16(bytes, body + 2);
                    rate = BitConverter.ToInt32(bytes, body + 4);
                    bits = BitConverter.ToInt16(bytes, body + 14);
                }
                else if (id == "data")
                {
                    if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate < 8000 || rate > 48000)
                        throw new InvalidDataException($"unsupported format ({format}, {bits} bit, {channels} ch, {rate} Hz)");
                    int usable = len - len % (channels * 2);
                    if (usable <= 0) throw new InvalidDataException("no samples");
                    var pcm = new byte[usable];
                    Buffer.BlockCopy(bytes, body, pcm, 0, usable);
                    return new Track { pcm = pcm, sampleRate = rate, channels = channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono };
                }
                pos = body + len + (len & 1);
            }
            throw new InvalidDataException("no data chunk");
        }
        catch (Exception e)
        {
            P.Debug.LogError($"music '{path}' couldn't be loaded: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        try { voice?.Stop(); voice?.Dispose(); }
        catch (Exception e) { P.Debug.LogError($"music: {e.Message}"); }
        voice = null;
    }
}
