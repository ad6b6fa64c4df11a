/*
 * Starts the wishreel executable as a child process and judges it by exit code, standard error and
 * the files it leaves. Wishreel prepares the start information and Run carries one command through
 * to its exit. The first test keeps a server alive, learns its address from standard error,
 * exports the catalogue against that address and compares each exported file with what the server
 * sends. The theory covers commands that must be refused. The temporary folder made for each test
 * instance holds log state and exports until Dispose removes it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary><c>wishreel serve</c> and <c>wishreel catalogue export</c> as a person runs them, over the app's own content.</summary>
public class CatalogueCommandTests : IDisposable
{
    readonly string work = Directory.CreateTempSubdirectory("wishreel-catalogue-cli-").FullName;

    public void Dispose() => Directory.Delete(work, true);

    ProcessStartInfo Wishreel(string args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "wishreel.dll");
        var info = new ProcessStartInfo("dotnet", $"\"{exe}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["WISHREEL_HOME"] = Path.GetFullPath(Path.Combine(global::Wishreel.Engine.ContentRoot.Require(), ".."));
        info.Environment["XDG_STATE_HOME"] = Path.Combine(work, "state"); // the log goes to the test's folder
        return info;
    }

    (int code, string stderr) Run(string args)
    {
        using var p = Process.Start(Wishreel(args))!;
        // Standard error is read in the background while standard output is drained, because a
        // child blocks once a pipe nobody reads is full.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException($"wishreel {args} did not exit"); }
        return (p.ExitCode, stderr.Result);
    }

    [Fact]
    public async Task The_served_catalogue_and_its_static_export_answer_the_same_and_the_server_stops_on_a_termination_signal()
    {
        using var server = Process.Start(Wishreel("serve --port 0"))!;
        try
        {
            string? line;
            Match found = Match.Empty;
            // Port 0 lets the system pick a free port, so the address is known only from this
            // line. The 60 seconds apply to each read, and null means the stream ended without a
            // match.
            while ((line = await server.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60))) != null)
                if ((found = Regex.Match(line, @"the catalogue is at (http://127\.0\.0\.1:\d+/)")).Success) break;
            Assert.True(found.Success, "the server never said where it is");
            var address = found.Groups[1].Value;

            var site = Path.Combine(work, "site");
            var (code, stderr) = Run($"catalogue export \"{site}\" --address {address}");
            Assert.True(code == 0, stderr);
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            var files = Directory.GetFiles(site, "*", SearchOption.AllDirectories);
            Assert.Contains(Path.Combine(site, "categories.json"), files);
            // A file's path relative to the export folder doubles as its URL path, so
            // categories.json is fetched from the server's root.
            foreach (var file in files)
                Assert.Equal(File.ReadAllBytes(file), await http.GetByteArrayAsync(Path.GetRelativePath(site, file)));

            using (var term = Process.Start("kill", $"-TERM {server.Id}")) term.WaitForExit();
            Assert.True(server.WaitForExit(20_000), "the server did not stop on SIGTERM");
        }
        finally { if (!server.HasExited) server.Kill(true); }
    }

    [Theory]
    [InlineData("catalogue export OUT --address ftp://example.com/", "not an http:// or https:// address")]
    [InlineData("catalogue export OUT", "--address")]
    [InlineData("serve --bind 0.0.0.0 --port 0", "needs the address clients reach it at")]
    [InlineData("serve --port 70000", "--port must lie from 0 to 65535")]
    public void A_command_given_a_bad_address_or_port_exits_2_naming_it(string args, string reason)
    {
        // OUT becomes a folder that does not exist yet, so its absence afterwards shows that a
        // refused export wrote nothing.
        var (code, stderr) = Run(args.Replace("OUT", Path.Combine(work, "out")));
        Assert.Equal(2, code);
        Assert.Contains(reason, stderr);
        Assert.False(Directory.Exists(Path.Combine(work, "out")));
    }
}
