using Wishreel.Engine;

namespace Wishreel.Bench;

/// <summary>Takes frames and samples and writes nothing: what a recording costs without its encoding.</summary>
public sealed class DiscardingEncoder : IVideoEncoder, IEncodingSession
{
    public IEncodingSession Begin(EncodingSettings settings) => this;
    public void WriteVideoFrame(ReadOnlySpan<byte> rgba) { }
    public void WriteAudio(ReadOnlySpan<float> s) { }
    public void Finish() { }
    public void Abort() { }
}
