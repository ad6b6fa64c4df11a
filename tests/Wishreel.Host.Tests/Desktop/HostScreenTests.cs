using Wishreel.Engine;
using Wishreel.Host.Desktop;

namespace Wishreel.Host.Tests.Desktop;

/// <summary>
/// The frame every desktop screen shares: modal above the player, a back control and the back key,
/// the unsaved-work question, and a back key press that ends at the screen.
/// </summary>
public class HostScreenTests : IDisposable
{
    /// <summary>A screen whose work can be marked unsaved, that counts how often the person left it.</summary>
    public sealed class Sample : HostScreen
    {
        public int Left;
        public bool Unsaved;
        public override bool HasUnsavedWork => Unsaved;
        protected override void Leave() => Left++;
        public static Sample Open() => Create<Sample>("SampleScreen", "Sample");
    }

    /// <summary>What lies under a screen: a button over the whole canvas and a reader of the back key, as the player has.</summary>
    sealed class Underneath : ISceneSource
    {
        public IReadOnlyList<SceneObject>? LoadScene(string name)
        {
            var o = new SceneObject("Player");
            o.Transform.Stretch();
            o.AddComponent<Shape>();
            o.AddComponent<Button>().OnClick.AddListener(() => Presses++);
            o.AddComponent<BackReader>();
            return new[] { o };
        }
        public static int Presses, Backs;
    }

    sealed class BackReader : Component
    {
        protected override void Update() { if (Input.BackPressed) Underneath.Backs++; }
    }

    readonly PlayerApp app;
    readonly string settings = Directory.CreateTempSubdirectory("wishreel-hostscreen-").FullName;

    public HostScreenTests()
    {
        Underneath.Presses = Underneath.Backs = 0;
        app = PlayerApp.Create(new PlayerAppOptions { Headless = true, Scene = "Plain", Scenes = new Underneath(), SettingsFolder = settings });
        app.Start();
    }

    public void Dispose()
    {
        app.Dispose();
        Directory.Delete(settings, true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_by_the_control_or_the_key_leaves_once_and_nothing_reaches_the_player(bool byKey)
    {
        var screen = Sample.Open();
        app.RunFrames(1);
        app.Tap(screen.Body); // an empty spot of the screen
        Assert.Equal(0, Underneath.Presses);

        if (byKey) app.PressBack(); else app.Tap(screen.BackButton.Object);
        app.RunFrames(1);
        Assert.Equal(1, screen.Left);
        Assert.True(screen.IsClosed);
        Assert.Null(app.World.FindActive("SampleScreen"));
        Assert.Equal(0, Underneath.Backs);
        app.PressBack(); // with the screen gone, the key is the player's again
        Assert.Equal(1, Underneath.Backs);
        Assert.Equal(1, screen.Left);
    }

    [Fact]
    public void Unsaved_work_is_left_only_after_the_person_says_so_and_the_back_key_means_stay()
    {
        var screen = Sample.Open();
        screen.Unsaved = true;
        app.Tap(screen.BackButton.Object);
        var ask = Assert.IsType<ConfirmCard>(screen.Overlay);
        Assert.Equal(HostScreen.LeaveQuestion, ask.Question.Content);

        app.PressBack(); // the question goes, the screen stays
        Assert.Null(screen.Overlay);
        Assert.Null(app.World.FindActive($"SampleScreen/{ConfirmCard.ObjectName}"));
        Assert.False(screen.IsClosed);

        app.Tap(screen.BackButton.Object);
        app.Tap(((ConfirmCard)screen.Overlay!).No.Object);
        Assert.False(screen.IsClosed);
        Assert.Equal(0, screen.Left);

        app.Tap(screen.BackButton.Object);
        app.Tap(((ConfirmCard)screen.Overlay!).Yes.Object);
        Assert.True(screen.IsClosed);
        Assert.Equal(1, screen.Left);
        Assert.Equal(0, Underneath.Backs + Underneath.Presses);
    }

    [Fact]
    public void A_second_screen_of_a_kind_replaces_the_first_and_the_message_line_shows_only_when_it_has_words()
    {
        var first = Sample.Open();
        var second = Sample.Open();
        Assert.True(first.IsClosed);
        Assert.Equal(0, first.Left); // replaced, not left: the player is not told twice
        app.RunFrames(1);
        Assert.False(second.Message.SceneObject.Parent!.ActiveInHierarchy);
        second.Say("Nothing here");
        Assert.True(second.Message.SceneObject.ActiveInHierarchy);
        Assert.Contains(app.World.Log.Recent, l => l.Text == "Sample: Nothing here");
    }
}
