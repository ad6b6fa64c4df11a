using System.Globalization;
using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// A small percentage display (an image and a text) that the App state feeds while the host
/// reports the progress of a long operation, such as merging the song into a recorded video.
/// </summary>
public sealed class ProgresManager : Component
{
    public static ProgresManager? Instance;

    public Image? Progres;
    public Text? Text;
    /// <summary>The last progress, in percent.</summary>
    public int Value;

    protected override void Start()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows a progress given as decimal digits; a text that is not a whole number changes nothing.</summary>
    public void StoredValue(string value)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed)) return;
        Value = parsed;
        if (Text != null) Text.Content = Value.ToString(CultureInfo.InvariantCulture) + " %";
        // The image fades in with the progress; the alpha is clamped so a bad report cannot overflow it.
        if (Progres != null) Progres.Color = new Color(1f, 1f, 1f, Math.Clamp(Value / 100f, 0f, 1f));
    }
}
