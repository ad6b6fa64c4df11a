namespace Wishreel.Host.Stdio;

/// <summary>Starts the player under the stdio host and runs the script on <paramref name="input"/>.</summary>
public static class StdioHostRunner
{
    /// <returns>0 at the script's end or a quit step; 2 when the player could not start.</returns>
    public static int Run(PlayerAppOptions options, TextReader input, TextWriter output, TextWriter errors, Func<PlayerApp, Desktop.DesktopHostOptions>? desktop = null)
    {
        PlayerApp app;
        try { app = PlayerApp.Create(options); }
        catch (Exception e)
        {
            errors.WriteLine($"wishreel: the player could not start: {e.Message}");
            return 2;
        }
        using (app)
        {
            var host = new StdioHost(app, input, output, desktop?.Invoke(app));
            try { app.Start(); }
            catch (Exception e)
            {
                host.ReportFatal(e.Message);
                errors.WriteLine($"wishreel: {e.Message}");
                return 2;
            }
            return host.Run();
        }
    }
}
