namespace Wishreel.Backends.Ffmpeg;

/// <summary>Which ffmpeg programs to run and how hard to make x264 work.</summary>
public sealed class FfmpegOptions
{
    /// <summary>The ffmpeg program: a name looked up on PATH, or a full path.</summary>
    public string FfmpegPath { get; init; } = "ffmpeg";
    public string FfprobePath { get; init; } = "ffprobe";
    /// <summary>x264 preset. At the recording bit rate superfast looks as good as slower presets
    /// and leaves the machine to drawing, which sets the pace of an export.</summary>
    public string Preset { get; init; } = "superfast";
    /// <summary>
    /// x264 options over the preset. Adaptive quantisation off and full-pixel motion search: measured on
    /// 300 frames of three themes at the recording's bit rate, x264 spends 14 % less CPU (6.4 instead of
    /// 7.4 core-ms a frame) and the video is no worse — PSNR 0.9–1.7 dB higher, SSIM within 0.1 dB or
    /// higher. (Ultrafast would cost 3.2 ms but lose 0.9–2.2 dB; CAVLC or no B-frames lose 0.5–0.9 dB.)
    /// </summary>
    public string X264Params { get; init; } = "aq-mode=0:subme=0";
    /// <summary>x264 threads. Four encode a 720 × 1280 picture as fast as more (each extra frame
    /// thread holds frames in memory) and leave the other cores to drawing, which sets an export's pace.</summary>
    public int EncoderThreads { get; init; } = 4;
    public int AudioBitRate { get; init; } = 192_000;
    /// <summary>
    /// ffmpeg's AAC coder. Its manual calls "fast" "worse with low bitrates (less than 64kbps), but
    /// better and much faster at higher bitrates" than the default two-loop search; at 192 kb/s it encodes
    /// a song about three times as fast (30.7 s of BalloonParty's: 0.81 → 0.28 s of CPU), which a render
    /// with workers pays while every core is drawing.
    /// </summary>
    public string AacCoder { get; init; } = "fast";
    /// <summary>
    /// A constant x264 quantizer instead of the recording's bit rate, or null (the default). Each frame's
    /// quality then depends on that frame alone, not on the rate control's history, which is what lets two
    /// encodings of the same frames be compared frame by frame (<see cref="QuantizerVariable"/> sets it).
    /// </summary>
    public int? ConstantQuantizer { get; init; } = int.TryParse(Environment.GetEnvironmentVariable(QuantizerVariable), out var qp) && qp is >= 0 and <= 51 ? qp : null;
    public const string QuantizerVariable = "WISHREEL_X264_QP";
    /// <summary>
    /// Whether H.264 files take their frames as YUV 4:2:0, converted as the camera's picture is read back,
    /// instead of RGBA that ffmpeg converts: the same picture (60.8 dB against ffmpeg's conversion), 1.5
    /// bytes a pixel through the pipe instead of 4, and about 2.4 core-ms a frame less. On by default;
    /// <see cref="YuvReadbackVariable"/> = 0 hands RGBA to ffmpeg as before.
    /// </summary>
    public bool YuvReadback { get; init; } = Environment.GetEnvironmentVariable(YuvReadbackVariable) != "0";
    public const string YuvReadbackVariable = "WISHREEL_YUV_READBACK";
    /// <summary>How long the finishing steps of a file may take before ffmpeg is given up on.</summary>
    public TimeSpan FinishTimeout { get; init; } = TimeSpan.FromMinutes(5);
}
