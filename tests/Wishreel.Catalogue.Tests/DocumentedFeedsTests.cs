/*
 * Compares the JSON examples in docs/catalogue.md with live answers. Document finds the page,
 * Example picks out each marked block with its path and expected status, and the test requests
 * that path from a server over the fixture content. Changing the fixture or a feed therefore means
 * changing the page.
 */
using System.Text.RegularExpressions;
using System.Text.Json.Nodes;

namespace Wishreel.Catalogue.Tests;

/// <summary>The feed examples of docs/catalogue.md are what the server serves for the fixture, so the page cannot drift from the server.</summary>
public sealed partial class DocumentedFeedsTests
{
    /// <summary>
    /// The groups are path, status and JSON. Singleline lets the last one span lines, and its lazy
    /// match ends at the first closing fence.
    /// </summary>
    [GeneratedRegex(@"<!-- served: (\S+) (\d{3}) -->\s*```json\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex Example();

    static string Document()
    {
        // Climbs from the test's output folder until a parent holds the page.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "docs", "catalogue.md");
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        throw new FileNotFoundException("docs/catalogue.md was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_example_of_the_catalogue_page_is_what_the_server_serves()
    {
        var examples = Example().Matches(Document());
        // Without this, a page whose markers no longer match would pass with nothing compared.
        Assert.Contains(examples, m => m.Groups[1].Value == "categories.json");
        // The public address is fixed so that addresses in the feeds match the page, whichever
        // port the server listens on.
        using var c = new RunningCatalogue(new Uri("http://127.0.0.1:8080/"));
        foreach (Match m in examples)
        {
            var path = m.Groups[1].Value;
            using var response = c.Get(path);
            Assert.True(int.Parse(m.Groups[2].Value) == (int)response.StatusCode, $"{path}: the page says {m.Groups[2].Value}, the server answers {(int)response.StatusCode}");
            var served = JsonNode.Parse(RunningCatalogue.Text(response));
            var documented = JsonNode.Parse(m.Groups[3].Value);
            // Compares values, not text, so layout does not matter.
            Assert.True(JsonNode.DeepEquals(documented, served), $"{path}: the page shows\n{documented}\nthe server serves\n{served}");
        }
    }
}
