/*
 * Checks how feed addresses are built from the StackManager's two settings, without loading the
 * menu scene. ThemePage works from PreviewURL and ThemeDetail from CategoryURL. Ids are escaped or
 * refused before they enter a path, and Fetch turns a failure to build an address into a failed
 * request.
 */
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Catalogue;

public class FeedAddressTests : IDisposable
{
    readonly PlayerFixture f = new();
    readonly StackManager app;

    public FeedAddressTests()
    {
        app = SceneObject.Create("StackManager").AddComponent<StackManager>();
        app.CategoryURL = "http://cat.example/v1/categories.json";
        // Ends in a slash, yet the expected addresses have a single one there; the catalogue rig
        // sets the same property to a folder without one.
        app.PreviewURL = "http://cat.example/v1/themes/";
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Escaping the slash keeps "../settings" a single segment, so it cannot climb out of the
    /// themes folder.
    /// </summary>
    [Theory]
    [InlineData("birthday", 2, "http://cat.example/v1/themes/birthday/2.json")]
    [InlineData("thank you", 1, "http://cat.example/v1/themes/thank%20you/1.json")]
    [InlineData("../settings", 1, "http://cat.example/v1/themes/..%2Fsettings/1.json")]
    [InlineData("a?b#c", 1, "http://cat.example/v1/themes/a%3Fb%23c/1.json")]
    public void A_category_id_is_one_escaped_path_segment(string category, int page, string address) =>
        Assert.Equal(address, CatalogueFeeds.ThemePage(app, "99", category, page));

    /// <summary>
    /// The last segment of CategoryURL gives way to theme/ and the escaped id. Neither the
    /// application id nor the category appears in the result.
    /// </summary>
    [Fact]
    public void The_detail_feed_sits_in_the_catalogue_root_beside_the_category_feed() =>
        Assert.Equal("http://cat.example/v1/theme/Rose%2FGold.json", CatalogueFeeds.ThemeDetail(app, "99", "love", "Rose/Gold"));

    /// <summary>
    /// Escaping leaves "." and ".." as they are, and an empty id would leave no segment, so these
    /// are refused with an exception.
    /// </summary>
    [Theory]
    [InlineData("..", "\"..\" is not a category id")]
    [InlineData(".", "\".\" is not a category id")]
    [InlineData("", "the category id is empty")]
    public void Ids_that_would_leave_their_folder_are_refused(string category, string reason) =>
        Assert.Equal(reason, Assert.Throws<CatalogueAddressException>(() => CatalogueFeeds.ThemePage(app, "99", category, 1)).Message);

    [Theory]
    [InlineData("")]
    [InlineData("Default")]
    public void Without_an_address_the_request_fails_at_once_naming_the_setting(string address)
    {
        app.PreviewURL = address;
        // The address is built inside the delegate, which lets Fetch catch the refusal and report
        // it in Error instead of throwing.
        var request = CatalogueFeeds.Fetch(() => CatalogueFeeds.ThemePage(app, "99", "birthday", 1));
        // Done without a frame having run, so a caller need not wait to learn of the fault.
        Assert.True(request.IsDone);
        Assert.Contains("remote setting \"Preview\"", request.Error);
    }
}
