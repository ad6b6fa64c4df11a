using System.Diagnostics;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// The export's progress on the recording scene's screen: a bar, the percentage, the time left and a
/// Cancel control (the back key cancels too). The share done is the recording's own clock against
/// the song's length, so it is right whichever runner drives the frames; the time left is measured on
/// the wall clock, as a person waits for it.
/// </summary>
public sealed class ExportProgress : Component
{
    public Image? Bar;
    public Text? Percent;
    public Text? TimeLeft;
    public Button? Cancel;

    [NonSerialized] readonly Stopwatch wall = new();
    [NonSerialized] double wallAtStart;
    [NonSerialized] bool listening;

    /// <summary>The share of the video made, 0 to 1 (0 while the song's length is unknown).</summary>
    public float Fraction { get; private set; }

    protected override void Start()
    {
        if (Cancel != null && !listening) { Cancel.OnClick.AddListener(CancelExport); listening = true; }
        wall.Start();
        Show(0, null);
    }

    protected override void Update()
    {
        if (Input.BackPressed) { CancelExport(); return; }
        var scene = RecordVideo.Instance;
        var recorder = scene?.repCamera;
        if (scene == null || recorder == null || !recorder.IsRunning || scene.ExpectedSeconds <= 0) return;
        var recorded = recorder.RecordedSeconds;
        if (recorded <= 0) wallAtStart = wall.Elapsed.TotalSeconds;
        var fraction = (float)Math.Clamp(recorded / scene.ExpectedSeconds, 0, 1);
        double? left = null;
        var spent = wall.Elapsed.TotalSeconds - wallAtStart;
        // A guess needs a little history first; before it the line says the work is starting.
        if (fraction >= 0.02f && spent > 0.3) left = spent * (1 - fraction) / fraction;
        Show(fraction, left);
    }

    void Show(float fraction, double? secondsLeft)
    {
        Fraction = fraction;
        if (Bar != null) Bar.FillAmount = fraction;
        if (Percent != null) Percent.Content = $"{(int)(fraction * 100)} %";
        if (TimeLeft != null) TimeLeft.Content = secondsLeft is { } s ? $"About {FormatDuration(s)} left" : "Starting…";
    }

    /// <summary>"0:07", "1:30", "12:05": minutes and seconds, rounded up so that the last second still shows.</summary>
    public static string FormatDuration(double seconds)
    {
        var whole = (int)Math.Ceiling(Math.Max(0, seconds));
        return $"{whole / 60}:{whole % 60:00}";
    }

    public void CancelExport() => RecordVideo.Instance?.CancelExport();
}
