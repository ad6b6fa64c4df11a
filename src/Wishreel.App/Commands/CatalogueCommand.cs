/*
 * Puts the catalogue within reach of clients in two ways: serve runs it as an HTTP server until
 * cancelled, and catalogue export writes it out as static files. Both take the content folder from
 * --content, else from ContentRoot.Require, and both pass --address through AddressOf. That call
 * sits inside each action's try, so a bad address ends as a usage error with exit code 2, while
 * I/O, data and access failures end with 1.
 */
using System.CommandLine;
using System.Net;
using Wishreel.Catalogue;
using Wishreel.Engine;

namespace Wishreel.App;

public static partial class Commands
{
    /// <summary>
    /// Makes a new option on each call, so each command holds its own instance and must read the
    /// value back through that same instance.
    /// </summary>
    static Option<DirectoryInfo?> ContentFolderOption() =>
        new("--content") { Description = "the content folder to serve (holding builtin/ and catalogue/; default: the app's)" };

    /// <summary>
    /// The description comes from the caller because the address means different things: optional
    /// for serve, required for export.
    /// </summary>
    static Option<string?> PublicAddressOption(string description) => new("--address") { Description = description };

    /// <summary>The --address given, or null; throws an <see cref="ArgumentException"/> naming what is wrong.</summary>
    static Uri? AddressOf(string? text)
    {
        if (text == null) return null;
        // Surrounding spaces are tolerated, but a bare word such as "wishreel" has no scheme, is
        // not absolute and is refused.
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) throw new ArgumentException($"--address '{text}' is not an address such as https://cdn.example.com/wishreel/");
        // Called only for the exception it may throw: its result is dropped, and the caller gets
        // the address as parsed, not normalised.
        CatalogueAddresses.Normalise(uri);
        return uri;
    }

    /// <summary><c>wishreel serve [--port N] [--content DIR] [--bind IP] [--address URL]</c>: a shared catalogue server, until stopped.</summary>
    static Command Serve()
    {
        var port = new Option<int>("--port") { Description = "the port to listen on", DefaultValueFactory = _ => 8080 };
        var content = ContentFolderOption();
        var bind = new Option<string>("--bind") { Description = "the interface to listen on (0.0.0.0 for every one; then give --address)", DefaultValueFactory = _ => "127.0.0.1" };
        var address = PublicAddressOption("the address clients reach the catalogue at, when it differs from the listening one (a proxy, a host name)");
        var serve = new Command("serve", "Serve the catalogue (feeds, thumbnails, bundles, songs) over HTTP until stopped with Ctrl+C");
        serve.Options.Add(port);
        serve.Options.Add(content);
        serve.Options.Add(bind);
        serve.Options.Add(address);
        serve.SetAction(async (parse, cancel) =>
        {
            // 0 is let through; in TCP it asks the system to pick a free port.
            if (parse.GetValue(port) is < 0 or > 65535) { Console.Error.WriteLine("wishreel serve: --port must lie from 0 to 65535"); return 2; }
            // TryParse takes only numeric addresses, so a host name such as localhost is refused
            // here.
            if (!IPAddress.TryParse(parse.GetValue(bind), out var ip)) { Console.Error.WriteLine($"wishreel serve: --bind '{parse.GetValue(bind)}' is not an IP address"); return 2; }
            var log = new Logger();
            // Both sinks are attached before the server starts and, being scoped to the whole
            // action, are disposed after it, so they can still take what it logs while starting
            // and stopping.
            using var console = new ConsoleLogSink(log, minimum: LogLevel.Info);
            using var file = new RotatingFileLogSink(log, UserFolders.Logs());
            CatalogueServer server;
            try
            {
                // The server is assigned here but used after the try; that compiles because both
                // catch blocks return.
                server = await CatalogueServer.StartAsync(new CatalogueServerOptions
                {
                    ContentFolder = parse.GetValue(content)?.FullName ?? ContentRoot.Require(),
                    Log = log,
                    Bind = ip,
                    Port = parse.GetValue(port),
                    PublicAddress = AddressOf(parse.GetValue(address)),
                }, cancel);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"wishreel serve: {e.Message}");
                return 2;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"wishreel serve: {e.Message}");
                return 1;
            }
            await using (server)
            {
                Console.Error.WriteLine($"wishreel serve: the catalogue is at {server.Address} (remote settings: {server.Address}{CatalogueAddresses.SettingsPath}); Ctrl+C stops it");
                // Waits without end until the token is cancelled. Cancellation is the normal way
                // out, so its exception is swallowed, the server is disposed and the command
                // returns 0.
                try { await Task.Delay(Timeout.Infinite, cancel); } catch (OperationCanceledException) { }
            }
            return 0;
        });
        return serve;
    }

    /// <summary><c>wishreel catalogue export DIR --address URL [--content DIR]</c>: the catalogue as static files.</summary>
    static Command Catalogue()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "the folder to write the catalogue's files into" };
        var address = PublicAddressOption("the address the folder will be served at (every feed points there), e.g. https://cdn.example.com/wishreel/");
        // Without --address the parser stops the command before its action runs, so AddressOf gets
        // a text and the ! on its result holds.
        address.Required = true;
        var content = ContentFolderOption();
        var export = new Command("export", "Write the catalogue's feeds and files as plain files, for any static web server or CDN");
        export.Arguments.Add(folder);
        export.Options.Add(address);
        export.Options.Add(content);
        export.SetAction(parse =>
        {
            var log = new Logger();
            // Warnings and worse are enough on the terminal here, since the command prints its own
            // result line.
            using var console = new ConsoleLogSink(log, minimum: LogLevel.Warning);
            try
            {
                var target = parse.GetValue(folder)!.FullName;
                // The address is checked while the arguments are evaluated, so a bad one ends the
                // command before Write has touched the target folder.
                int count = CatalogueExport.Write(parse.GetValue(content)?.FullName ?? ContentRoot.Require(), AddressOf(parse.GetValue(address))!, target, log);
                Console.Error.WriteLine($"catalogue export: wrote {count} files into {target}");
                return 0;
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"catalogue export: {e.Message}");
                return 2;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"catalogue export failed: {e.Message}");
                return 1;
            }
        });
        var catalogue = new Command("catalogue", "Work with the theme catalogue");
        catalogue.Subcommands.Add(export);
        return catalogue;
    }
}
