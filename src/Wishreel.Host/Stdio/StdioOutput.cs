using System.Text;
using System.Text.Json;
using Wishreel.Engine;

namespace Wishreel.Host.Stdio;

/// <summary>
/// Standard output of the stdio host: one JSON object per line. Log lines may be written from
/// worker threads, so every line is written whole under a lock.
/// </summary>
public sealed class StdioOutput(TextWriter writer)
{
    readonly object gate = new();

    /// <summary>Set once the reader of standard output has gone away (a broken pipe); nothing more is written.</summary>
    public bool Broken { get; private set; }

    public void Call(HostCall call) => Line(w =>
    {
        w.WriteStartObject("call");
        w.WriteString("class", WholeCharacters.Of(call.ClassName));
        w.WriteString("method", WholeCharacters.Of(call.Member));
        w.WriteStartArray("args");
        foreach (var a in call.Arguments) WriteArgument(w, a);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>A host message the host itself sent (its screens' answers), as it is queued.</summary>
    public void Message(HostMessage m) => Line(w =>
    {
        w.WriteStartObject("message");
        w.WriteString("object", WholeCharacters.Of(m.ObjectName));
        w.WriteString("method", WholeCharacters.Of(m.MethodName));
        w.WriteString("text", WholeCharacters.Of(m.Text));
        w.WriteEndObject();
    });

    public void Log(string text) => Line(w => w.WriteString("log", WholeCharacters.Of(text)));


    public void Value(object? value) => Line(w => { w.WritePropertyName("value"); StdioValueWriter.Write(w, value); });

    public void Ok(int step) => Line(w => w.WriteNumber("ok", step));

    public void Error(string message) => Line(w => w.WriteString("error", WholeCharacters.Of(message)));

    /// <summary>Host objects (the activity) are written as their class in angle brackets, like the bridge reports them.</summary>
    static void WriteArgument(Utf8JsonWriter w, object? a)
    {
        if (a is HostObject o) w.WriteStringValue(WholeCharacters.Of(o.ToString()));
        else StdioValueWriter.Write(w, a);
    }

    void Line(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        var text = Encoding.UTF8.GetString(buffer.ToArray());
        lock (gate)
        {
            if (Broken) return;
            // Log lines are written from whichever thread logs; a vanished reader must not make logging throw.
            try
            {
                writer.Write(text);
                writer.Write('\n');
                writer.Flush();
            }
            catch (IOException) { Broken = true; }
            catch (ObjectDisposedException) { Broken = true; }
        }
    }
}
