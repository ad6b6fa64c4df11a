using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>An anniversary card shows each text twice (front and inside); this copies each source onto its copy.</summary>
public class SetAnniVersaryCardText : Component
{
    public Text? happyAnni;
    public Text? happyAnni2;
    public Text? date;
    public Text? date1;
    public Text? jornystarted;
    public Text? jornystarted2;
    public Text? month;
    public Text? month1;
    public Text? bride;
    public Text? bride1;
    public Text? groom;
    public Text? groom1;

    protected override void Start() => setData();

    /// <summary>Copies the six texts once; later changes of the sources need another call.</summary>
    public void setData()
    {
        Copy(happyAnni, happyAnni2, nameof(happyAnni));
        Copy(date, date1, nameof(date));
        Copy(jornystarted, jornystarted2, nameof(jornystarted));
        Copy(month, month1, nameof(month));
        Copy(bride, bride1, nameof(bride));
        Copy(groom, groom1, nameof(groom));
    }

    static void Copy(Text? source, Text? copy, string name)
    {
        if (source == null || copy == null) throw new InvalidOperationException($"the card text '{name}' or its copy is not set");
        copy.Content = source.Content;
    }
}
