using Wishreel.Engine;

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
}
