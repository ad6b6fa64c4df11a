using Wishreel.Engine;
using Wishreel.Engine.Tests.Services;

namespace Wishreel.Engine.Tests.Templates;

public class TemplateCheckTests
{
    [Fact]
    public void Every_template_file_is_checked_and_failures_are_named()
    {
        using var content = TemplateFixtures.Folder(
            ("builtin/Good.yaml", "format: 1\nobjects:\n- path: A\n- path: A/B\n"),
            ("scenes/Bad.yaml", "format: 1\nobjects:\n- path: A\n  components:\n  - Ghost\n"),
            ("builtin/Audio/readme.txt", "not a template"));
        var results = TemplateCheck.All(content.Source, TemplateFixtures.Registry());
        Assert.Equal(new[] { "builtin/Good.yaml", "scenes/Bad.yaml" }, results.Select(r => r.File));
        Assert.True(results[0].Ok);
        Assert.Equal(2, results[0].Objects);
        Assert.Equal("unknown component type 'Ghost' (templates can use only registered component types)", results[1].Error!.Rule);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to a pipe")]
    [InlineData("link to a device")]
    [InlineData("empty")]
    public async Task A_template_that_is_not_a_regular_file_is_reported_naming_it_and_never_read(string kind)
    {
        using var content = TemplateFixtures.Folder(("builtin/Good.yaml", "format: 1\nobjects:\n- path: A\n"));
        NotContentFiles.Make(kind, Path.Combine(content.Root, "builtin"), "Stuck.yaml");

        var check = Task.Run(() => TemplateCheck.All(content.Source, TemplateFixtures.Registry()));
        Assert.Same(check, await Task.WhenAny(check, Task.Delay(TimeSpan.FromSeconds(10))));
        var results = await check;

        Assert.True(results.Single(r => r.File == "builtin/Good.yaml").Ok);
        var stuck = results.Single(r => r.File == "builtin/Stuck.yaml");
        Assert.Contains("builtin/Stuck.yaml", stuck.Error!.Message);
        Assert.Contains("the file cannot be read: it gives no size", stuck.Error.Message);
    }
}
