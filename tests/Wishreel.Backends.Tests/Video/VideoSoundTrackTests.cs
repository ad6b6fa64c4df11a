using Wishreel.Backends.Audio;
using Wishreel.Engine;

namespace Wishreel.Backends.Tests.Video;

/// <summary>A film's own sound: decoded from the MP4 through ffmpeg and played in step with its picture.</summary>
public class VideoSoundTrackTests : IDisposable
{
    readonly RecordingWorld rec = new();
    readonly string film;

    public VideoSoundTrackTests()
    {
        AudioBackend.RegisterDecoders();
        film = TestFilm.Make(Path.Combine(rec.Folder, "flash.mp4"));
    }

    public void Dispose() => rec.Dispose();

    static double Rms(float[] stereo, double from, double to)
    {
        int a = (int)(from * 48000), b = (int)(to * 48000);
        double sum = 0;
        for (int i = a; i < b; i++) sum += stereo[i * 2] * stereo[i * 2];
        return Math.Sqrt(sum / (b - a));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // bytes that arrive through a pipe (a stream made for streaming, as the recorder writes)
    public void The_sound_of_an_mp4_decodes_to_the_tone_that_was_encoded(bool piped)
    {
        var clip = piped ? AudioClip.LoadStream("flash.mp4", () => File.OpenRead(film).Wrapped()) : AudioClip.LoadFile(film);
        Assert.True(new FixedStepRunner(rec.World, 30).RunUntil(() => clip.LoadState != AudioLoadState.Loading, TimeSpan.FromSeconds(20)));
        Assert.Equal(AudioLoadState.Loaded, clip.LoadState);
        Assert.Equal((2, 48000), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, 1.98, 2.05);
        var data = new float[clip.Samples * 2];
        clip.GetData(data, 0);
        Assert.InRange(Rms(data, 0.1, 0.9), 0, 0.01);            // silence before the flash
        Assert.InRange(Rms(data, 1.1, 1.9), 0.055, 0.07);        // lavfi's sine (amplitude 1/8) made stereo at -3 dB: an RMS of 0.0625
        int crossings = 0;
        for (long i = (long)(1.1 * 48000); i < (long)(1.9 * 48000); i++) if (data[i * 2] < 0 != data[i * 2 + 2] < 0) crossings++;
        Assert.InRange(crossings / 0.8 / 2, 430, 450);            // 440 Hz
    }

    /// <summary>Plays the film to its end at <paramref name="fps"/>; the frame index at which the picture turned white and the sound began.</summary>
    (int whiteFrame, double pictureTime, double soundTime, VideoSoundTrack track) PlayAndWatch(int fps, Action<VideoSoundTrack, int>? everyFrame = null)
    {
        var track = SceneObject.Create("film").AddComponent<VideoSoundTrack>();
        track.Video.Url = film;
        track.Video.IgnoreTimeScale = true;
        track.Video.Play();
        int frame = 0, whiteFrame = -1;
        double pictureTime = -1, soundTime = -1;
        var mixer = AudioMixer.For(rec.World);
        mixer.Mixed.AddListener(block =>
        {
            // The picture shown in this frame and the sound mixed in it reach the person together.
            if (whiteFrame < 0 && track.Video.Texture is { } t && t.RawPixels[0] > 128) { whiteFrame = frame; pictureTime = block.StartTime; }
            if (soundTime >= 0) return;
            for (int i = 0; i < block.Frames; i++)
                if (Math.Abs(block.Samples[i * 2]) > 0.05f) { soundTime = block.StartTime + (double)i / AudioMixer.SampleRate; break; }
        });
        bool ended = false;
        track.Video.LoopPointReached.AddListener(_ => ended = true);
        var runner = new FixedStepRunner(rec.World, fps);
        Assert.True(runner.RunUntil(() => { everyFrame?.Invoke(track, frame); frame++; return ended; }, TimeSpan.FromSeconds(30)), "the film did not end");
        return (whiteFrame, pictureTime, soundTime, track);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void The_sound_starts_with_the_picture_it_belongs_to(int fps)
    {
        var (whiteFrame, pictureTime, soundTime, track) = PlayAndWatch(fps);
        Assert.True(whiteFrame > 0, "the picture never turned white");
        Assert.True(soundTime > 0, "no sound was mixed");
        // Within half a frame of each other (measured: the tone is heard 3 ms in, AAC's own start-up).
        Assert.InRange(soundTime - pictureTime, -0.5 / fps, 0.5 / fps);
        Assert.False(track.Source.IsPlaying); // the sound stops with the picture at the end
    }

    [Fact]
    public void Sound_that_drifts_from_the_picture_is_put_back_in_step_and_a_paused_picture_pauses_it()
    {
        double gapAfterDrift = double.NaN;
        bool drifted = false, paused = false, resumed = false, pausedWithPicture = false;
        PlayAndWatch(30, (track, _) =>
        {
            var picture = track.Video.Time - 1.0 / 30;
            if (!drifted && track.Video.Time > 0.5) { drifted = true; track.Source.TimeD += 0.5; } // as if the sound had run ahead
            else if (drifted && double.IsNaN(gapAfterDrift)) gapAfterDrift = track.Source.TimeD - picture;
            else if (!paused && track.Video.Time > 0.8) { paused = true; track.Video.Pause(); }
            else if (paused && !resumed) { resumed = true; pausedWithPicture = track.Source.IsPaused; track.Video.Play(); }
        });
        Assert.InRange(gapAfterDrift, -VideoSoundTrack.MaxDrift, VideoSoundTrack.MaxDrift);
        Assert.True(pausedWithPicture);
    }

    [Fact]
    public void A_film_without_sound_plays_its_picture_and_says_why_it_is_silent()
    {
        var mute = TestFilm.Make(Path.Combine(rec.Folder, "mute.mp4"), seconds: 1, withSound: false);
        var track = SceneObject.Create("film").AddComponent<VideoSoundTrack>();
        var reasons = new List<string>();
        track.Unavailable.AddListener(reasons.Add);
        track.Video.Url = mute;
        track.Video.Play();
        bool ended = false;
        track.Video.LoopPointReached.AddListener(_ => ended = true);
        Assert.True(new FixedStepRunner(rec.World, 30).RunUntil(() => ended, TimeSpan.FromSeconds(20)));
        Assert.Contains(FfmpegVideoSoundDecoder.NoSoundTrack, Assert.Single(reasons));
        Assert.Equal(29, track.Video.Frame);
    }
}

static class StreamExtensions
{
    /// <summary>The stream as a pipe would give it: no seeking, no file name.</summary>
    public static Stream Wrapped(this Stream s) => new BufferedStream(new NonSeekable(s));

    sealed class NonSeekable(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }
}
