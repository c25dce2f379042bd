namespace Rebound.Platform;

public enum VideoRenderMode { RenderTexture }

/// <summary>
/// Plays a video file into a <see cref="Texture2D"/> that any picture view can show. Setting <see cref="url"/> and
/// <see cref="frame"/> prepares the video (decoding starts on the next frame, from exactly that frame);
/// <see cref="isPrepared"/> turns true when the first frame is in the texture, and <see cref="Play"/> runs it at the
/// video's own frame rate on the real clock, whatever the game's time scale. Late frames are skipped rather than
/// slowing the game; a copy into the texture is the only work on the main thread and allocates nothing.
/// Without the ffmpeg program nothing prepares: <see cref="error"/> says so.
/// </summary>
public sealed class VideoPlayer : Component
{
    public VideoRenderMode renderMode = VideoRenderMode.RenderTexture;

    string source;
    long startFrame;
    bool wantPrepare;
    FfmpegVideoDecoder decoder;
    double playedSeconds;
    long shownFrames;

    /// <summary>The picture the video draws into; made when the video's size is known.</summary>
    public Texture2D texture { get; private set; }
    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public string error { get; private set; }
    public double frameRate => decoder?.FrameRate ?? 0;
    public long frameCount => decoder?.FrameCount ?? 0;
    /// <summary>Raised once when the last frame has been shown.</summary>
    public event Action<VideoPlayer> loopPointReached;

    /// <summary>The file to play.</summary>
    public string url
    {
        get => source;
        set { source = value; Restart(); }
    }

    /// <summary>Frame index the video starts from (set it before it is prepared).</summary>
    public long frame
    {
        get => startFrame + Math.Max(0, shownFrames - 1);
        set { startFrame = Math.Max(0, value); Restart(); }
    }

    void Restart()
    {
        Close();
        isPrepared = false;
        isPlaying = false;
        error = null;
        playedSeconds = 0;
        shownFrames = 0;
        wantPrepare = !string.IsNullOrEmpty(source);
    }

    public void Play() { if (decoder != null || wantPrepare) isPlaying = true; }

    public void Stop()
    {
        isPlaying = false;
        Close();
        isPrepared = false;
    }

    public override void Update()
    {
        if (wantPrepare)
        {
            wantPrepare = false;
            if (!FfmpegVideoDecoder.IsAvailable) { error = "the ffmpeg program is not installed"; return; }
            decoder = FfmpegVideoDecoder.Open(source, startFrame);
        }
        if (decoder == null) return;
        if (decoder.Error != null && !isPrepared)
        {
            error = decoder.Error;
            Debug.LogWarning($"video {Path.GetFileName(source)}: {error}");
            Close();
            return;
        }
        if (!isPrepared)
        {
            if (!decoder.Opened || !decoder.TryTake(out var first)) return;
            if (texture == null || texture.width != decoder.Width || texture.height != decoder.Height)
                texture = new Texture2D(decoder.Width, decoder.Height, Path.GetFileNameWithoutExtension(source));
            Show(first);
            isPrepared = true;
            return;
        }
        if (!isPlaying) return;
        playedSeconds += Time.unscaledDeltaTime;
        long due = 1 + (long)(playedSeconds * decoder.FrameRate);
        // Behind the clock (a slow frame): frames already past are handed back undrawn and only the newest
        // due frame is copied into the texture, so catching up costs one copy, not one per missed frame.
        byte[] newest = null;
        while (shownFrames < due && decoder.TryTake(out var next))
        {
            if (newest != null) decoder.Return(newest);
            newest = next;
            shownFrames++;
        }
        if (newest != null) { shownFrames--; Show(newest); }
        if (shownFrames < due && decoder.Ended)
        {
            isPlaying = false;
            Close();
            loopPointReached?.Invoke(this);
        }
    }

    void Show(byte[] pixels)
    {
        Buffer.BlockCopy(pixels, 0, texture.pixels, 0, Math.Min(pixels.Length, texture.pixels.Length));
        decoder.Return(pixels);
        texture.Apply();
        shownFrames++;
    }

    void Close()
    {
        decoder?.Dispose();
        decoder = null;
    }

    public override void OnDestroy() => Close();
}
