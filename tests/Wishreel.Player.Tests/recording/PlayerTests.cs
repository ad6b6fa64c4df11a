/*
 * Checks how `Player` shows the picture of a `VideoPlayer`, using real short videos decoded
 * through `PlaybackRig`. `Scene` builds and wires the objects; `Player` registers itself as
 * `Player.inst` when it is added, but sets itself up on the first frame, so most tests call
 * `Frames(1)` before looking at it. Videos open in their own time, so tests wait with `RunUntil`
 * for a picture instead of counting frames. The last tests cover listener removal and loading the
 * components from a template.
 */
using System.Numerics;
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Recording;

public class PlayerTests : IDisposable
{
    readonly PlaybackRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Keeps the four components of one scene together, so that a test can compare what the player
    /// does with the video, the raw image and the renderer it was given.
    /// </summary>
    sealed record Rig(Player Player, VideoPlayer Video, RawImage Picture, Renderer Screen);

    /// <summary>A player wired as a scene has it: its display area is its own object.</summary>
    static Rig Scene(string url, string name = "Player")
    {
        var video = PlaybackRig.VideoPlayerFor(url);
        var picture = SceneObject.Create("Picture").AddComponent<RawImage>();
        var screen = SceneObject.Create("Screen").AddComponent<Renderer>();
        var o = SceneObject.Create(name);
        var player = o.AddComponent<Player>();
        // The fields are filled in after `AddComponent`, which is early enough because the set-up
        // that reads them waits for the first frame.
        player.m_player = video;
        player.m_playerImage = picture;
        player.m_playerTrans = o.Transform;
        player.rend = screen;
        return new Rig(player, video, picture, screen);
    }

    /// <summary>
    /// Both halves get the same colour, so the picture is plain red; 64 by 48 gives a 4:3 ratio.
    /// </summary>
    string RedVideo() => rig.Video("red", 64, 48, "red", "red");

    [Fact]
    public void A_second_player_logs_and_removes_itself_and_its_object_stays()
    {
        var url = RedVideo();
        var first = Scene(url);
        var second = Scene(url, "Second");
        // Checked before any frame runs: registration, the duplicate message and the removal all
        // happen while the component is being added.
        Assert.Same(first.Player, Player.inst);
        Assert.True(rig.F.Logged(Player.DuplicateMessage));
        Assert.True(second.Player.IsDestroyed);

        // Gives the removal time to finish and would also run the second player's set-up if it
        // were still alive.
        rig.F.Frames(2);
        var secondObject = second.Player.SceneObject;
        Assert.False(secondObject.IsDestroyed);
        Assert.Null(secondObject.GetComponent<Player>());
        Assert.False(second.Video.SendFrameReadyEvents); // it never set itself up
        Assert.True(first.Video.SendFrameReadyEvents);

        // Once the registered one is gone, the next one registers without complaint.
        SceneObject.Destroy(first.Player.SceneObject);
        // `Player.inst` is cleared when the destruction is carried out, so a frame must pass
        // before the third player is made; otherwise it would count as a duplicate.
        rig.F.Frames(1);
        Assert.Null(Player.inst);
        var third = Scene(url, "Third");
        Assert.Same(third.Player, Player.inst);
        Assert.Equal(1, rig.F.LogCount(Player.DuplicateMessage));
    }

    /// <summary>
    /// The side that fits keeps scale 1 and the other shrinks by the quotient of the two ratios.
    /// For a 1080 by 1920 screen (0.5625) and a 1280 by 720 video (1.7778), the height is 0.5625 /
    /// 1.7778 = 0.31640625.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1280, 720, 1f, 0.31640625f)] // a tall screen and a wide video: squeezed in height
    [InlineData(1080, 1920, 720, 1280, 1f, 1f)]          // the same ratio
    [InlineData(1920, 1080, 720, 1280, 0.31640625f, 1f)] // a wide screen and a tall video: squeezed in width
    [InlineData(1280, 720, 1280, 720, 1f, 1f)]
    [InlineData(720, 1280, 64, 48, 1f, 0.421875f)]
    public void The_display_area_scales_to_the_video_aspect(int screenW, int screenH, int videoW, int videoH, float x, float y)
    {
        var scale = Player.ScaleFor(screenW, screenH, videoW, videoH);
        Assert.Equal(new Vector3(x, y, 1f), scale, new Vector3Tolerance(1e-6f));
    }

    [Fact]
    public void Scaling_waits_for_the_video_picture_and_then_uses_the_screen_and_the_video_size()
    {
        // The screen ratio is 0.5625 and the video's is 1.3333, so the height scale expected at
        // the end is 0.421875.
        ScreenSettings.Of(rig.F.World).SetWindowSize(1080, 1920);
        var r = Scene(RedVideo());
        r.Player.ScaleImagesAnyAspect(); // no picture yet: nothing changes
        Assert.Equal(Vector3.One, r.Player.Transform.LocalScale);

        // The first frame sets the player up and starts the video; the texture appears only when
        // the decoder has opened the file.
        rig.F.Frames(1);
        Assert.True(rig.F.RunUntil(() => r.Video.Texture != null));
        r.Player.ScaleImagesAnyAspect();
        Assert.Equal(new Vector3(1f, 0.421875f, 1f), r.Player.Transform.LocalScale, new Vector3Tolerance(1e-6f));
    }

    /// <summary>
    /// The speed asked for is multiplied by 0.83, so 2 becomes 1.66.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.83f)]
    [InlineData(2f, 1.66f)]
    [InlineData(0.5f, 0.415f)]
    public void Scene_content_starts_playback_at_0_83_of_its_speed_and_the_plain_start_at_normal_speed(float asked, float played)
    {
        var r = Scene(RedVideo());
        rig.F.Frames(1);
        Assert.Equal(1f, r.Video.PlaybackSpeed);

        // Stops the playback begun by the set-up, so the values checked next come from the new
        // start.
        r.Player.ReturnToMainMenu();
        // No file of this name is made, yet playback begins below, because the video player goes
        // on using its own `Url`.
        r.Player.StartPlayer(["unused.mp4"], 2.5f, asked);
        Assert.Equal(played, r.Video.PlaybackSpeed, 5);
        Assert.Equal(2.5f, r.Player.m_timePer);
        Assert.True(r.Player.m_playing);
        Assert.False(r.Player.mp_textureReset);
        Assert.Equal(0, r.Player.mp_vidIndex);
        Assert.True(rig.F.RunUntil(() => r.Video.IsPlaying));

        r.Player.StartPlayer();
        Assert.Equal(1f, r.Video.PlaybackSpeed);
    }

    [Fact]
    public void Set_up_plays_at_once_and_the_picture_reaches_the_raw_image_once_the_video_is_ready()
    {
        var r = Scene(RedVideo());
        rig.F.Frames(1);
        var p = r.Player;
        // The copy begins as a 2 by 2 texture and takes the video's size when frames arrive.
        Assert.Equal((2, 2), (p.videoFrame!.Width, p.videoFrame.Height));
        Assert.True(r.Video.SendFrameReadyEvents);
        Assert.True(p.m_playing);
        Assert.False(p.mp_textureReset);
        Assert.Null(r.Picture.Texture); // the video is still opening

        Assert.True(rig.F.RunUntil(() => p.mp_textureReset), "the picture never reached the raw image");
        // The raw image gets the video's own texture, not the copy in `videoFrame`.
        Assert.Same(r.Video.Texture, r.Picture.Texture);
        var played = p.mp_curTimePer;
        rig.F.Frames(6);
        // Six frames at 60 a second add 0.1 seconds to the time played.
        Assert.Equal(played + 6 / 60f, p.mp_curTimePer, 4);

        // The picture is handed over once: what the raw image shows later is left alone.
        r.Picture.Texture = null;
        rig.F.Frames(3);
        Assert.Null(r.Picture.Texture);
    }

    [Fact]
    public void Every_new_frame_is_copied_for_the_renderer_and_the_copy_is_resized_only_when_the_video_size_changes()
    {
        var r = Scene(rig.Video("two-colour", 64, 48, "red", "blue"));
        var p = r.Player;
        rig.F.Frames(1); // set up: it listens for frames now, and this check listens after it
        var copies = new List<(long frame, bool same)>();
        // Compares inside the event, while the video texture still holds the frame just announced.
        // The player's listener was added first, so its copy is already made.
        r.Video.FrameReady.AddListener(i => copies.Add((i, p.videoFrame!.RawPixels.AsSpan().SequenceEqual(r.Video.Texture!.RawPixels))));
        Assert.True(rig.F.RunUntil(() => copies.Count >= 10));
        var frame = p.videoFrame!;
        // Holds on to the pixel array itself, so that a reallocation during the next ten frames
        // would show as a different object.
        var pixels = frame.RawPixels;
        Assert.True(rig.F.RunUntil(() => copies.Count >= 20));

        Assert.All(copies, c => Assert.True(c.same, $"frame {c.frame} was not copied exactly"));
        Assert.Equal((64, 48), (frame.Width, frame.Height));
        Assert.Same(pixels, frame.RawPixels); // not reallocated while the size stays
        Assert.Same(frame, r.Screen.Material!.MainTexture);
        // The picture is 48 rows high, so row 10 lies in the lower half and row 38 in the upper.
        // An upside-down copy would swap the colours.
        AssertNear(Color.Red, frame.GetPixel(32, 10));  // rows bottom first: the bottom half
        AssertNear(Color.Blue, frame.GetPixel(32, 38));

        // Stopped: reset, the video let go and the raw image emptied; the scene stays as it is.
        p.ReturnToMainMenu();
        Assert.False(p.m_playing);
        Assert.Equal(0, p.mp_vidIndex);
        Assert.Equal(0f, p.mp_curTimePer);
        Assert.True(p.mp_textureReset);
        Assert.False(r.Video.IsPlaying);
        Assert.Null(r.Video.Texture);
        Assert.Null(r.Picture.Texture);
        var seen = copies.Count;
        rig.F.Frames(5);
        Assert.Equal(seen, copies.Count);
        Assert.Equal(0f, p.mp_curTimePer);

        // Started again on a video of another size: the same copy takes the new size.
        r.Video.Url = rig.Video("green", 32, 32, "lime", "lime");
        p.StartPlayer();
        // Waits for more than two frames beyond the old count, so the checks look at frames of the
        // new video.
        Assert.True(rig.F.RunUntil(() => copies.Count > seen + 2));
        Assert.Same(frame, p.videoFrame);
        Assert.Equal((32, 32), (frame.Width, frame.Height));
        // The video was made with ffmpeg's "lime", which is full green; its "green" is only about
        // half as bright and would not match `Color.Green`.
        AssertNear(Color.Green, frame.GetPixel(16, 16));
        Assert.Same(r.Video.Texture, r.Picture.Texture);
    }

    [Fact]
    public void A_removed_player_stops_copying_the_frames_of_a_video_player_that_stays()
    {
        var r = Scene(RedVideo());
        rig.F.Frames(1);
        Assert.Equal(1, r.Video.FrameReady.ListenerCount);
        // Removes the component alone. The video player lives on another object and would go on
        // calling a listener that was left behind.
        SceneObject.Destroy(r.Player);
        rig.F.Frames(1);
        Assert.Equal(0, r.Video.FrameReady.ListenerCount);
        Assert.Null(Player.inst);
    }

    [Fact]
    public void Templates_name_both_components_and_every_copy_of_a_renderer_gets_its_own_material()
    {
        // Templates refer to components by these names, so renaming a class would break the
        // lookup.
        Assert.Equal(typeof(Player), ComponentRegistry.Default.Find("Player"));
        Assert.Equal(typeof(StreamVideo), ComponentRegistry.Default.Find("StreamVideo"));
        rig.F.AddBuiltin("VideoWall", """
            format: 1
            objects:
            - path: Wall
              components:
              - VideoPlayer: {Url: none.mp4}
              - Player: {m_player: Wall, m_playerImage: Wall/Picture, m_playerTrans: Wall/Picture, rend: Wall/Screen}
              - StreamVideo: {videoPlayer: Wall, rawImage: Wall/Picture}
            - path: Wall/Picture
              components:
              - RawImage
            - path: Wall/Screen
              components:
              - Renderer: {Material: {Color: "#FF000080"}}
            """);
        var template = Resources.Load("VideoWall")!;
        var wall = template.GetComponent<Player>()!;
        // One path can fill fields of different types: "Wall/Picture" gives its transform to
        // `m_playerTrans` and its `RawImage` to `m_playerImage`.
        Assert.Same(template.Find("Picture")!.Transform, wall.m_playerTrans);
        Assert.Same(template.GetComponent<StreamVideo>()!.rawImage, wall.m_playerImage);

        var copy = SceneObject.Instantiate(template).Find("Screen")!.GetComponent<Renderer>()!;
        var original = template.Find("Screen")!.GetComponent<Renderer>()!;
        // With a shared material, a video frame set on one copy's renderer would appear on the
        // template and its other copies too.
        Assert.NotSame(original.Material, copy.Material);
        Assert.Equal(Color.ParseHex("#FF000080"), copy.Material!.Color);
    }

    /// <summary>
    /// Allows 0.08 per channel because the H.264 encoding and the conversion from YUV shift colours
    /// slightly. Alpha is not compared.
    /// </summary>
    static void AssertNear(Color expected, Color seen) =>
        Assert.True(MathF.Abs(expected.R - seen.R) < 0.08f && MathF.Abs(expected.G - seen.G) < 0.08f && MathF.Abs(expected.B - seen.B) < 0.08f,
            $"expected about {expected}, saw {seen}");
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must have the same hash, and nearness cannot be hashed, so all
    /// share one value and `Equals` decides.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
