namespace Wishreel.Engine;

/// <summary>
/// A bundle loading in the background: read and checked on a worker, handed to the main thread.
/// <see cref="Bundle"/> is null when it failed; <see cref="AsyncOperation.Error"/> and an error line in
/// the log say why. <see cref="FromCache"/> tells whether the cache served it without a download.
/// </summary>
public sealed class BundleLoadRequest : AsyncOperation
{
    readonly World? world;

    public string Source { get; }
    public ContentBundle? Bundle { get; private set; }
    public bool FromCache { get; private set; }

    BundleLoadRequest(string source)
    {
        Source = source;
        world = World.Current;
    }

    internal static BundleLoadRequest FromFile(string path, BundleLimits limits)
    {
        var r = new BundleLoadRequest(path);
        if (!File.Exists(path) && !Directory.Exists(path)) { r.Fail($"no such file: {Path.GetFullPath(path)}"); return r; }
        // Checked here, not on the worker: a pipe would block the worker and every frame that waits for it.
        // The archive's size is checked as it is read, against the bundle limits.
        if (ContentFile.Check(path, long.MaxValue) is { } why) { r.Fail($"the bundle file '{Path.GetFullPath(path)}' {why}"); return r; }
        r.RunInBackground(() =>
        {
            using var file = ContentFile.OpenRegular(path, long.MaxValue);
            var entries = BundleArchive.ReadAll(file, Path.GetFileName(path), limits);
            return ContentBundle.Open(new ArchiveContentSource(Path.GetFileName(path), entries), Path.GetFileName(path), limits);
        });
        return r;
    }

    internal static BundleLoadRequest FromAddress(string address, uint version, BundleCache cache, BundleLimits limits, float timeoutSeconds)
    {
        var r = new BundleLoadRequest(address);
        if (cache.IsCached(address, version))
        {
            r.FromCache = true;
            var folder = cache.FolderFor(address, version);
            r.RunInBackground(() => ContentBundle.Open(new FolderContentSource(folder), $"{address} (cached version {version})", limits));
            return r;
        }
        if (!cache.Ready) { r.Fail($"the bundle cache at {cache.Root} cannot be written"); return r; }
        var download = WebRequest.GetBytes(address, timeoutSeconds, limits.MaxArchiveBytes);
        download.Completed += _ =>
        {
            if (download.Error != null) { r.Fail(download.Error); return; }
            var bytes = download.Bytes!;
            r.RunInBackground(() =>
            {
                var entries = BundleArchive.ReadAll(new MemoryStream(bytes, writable: false), address, limits);
                ContentBundle.Open(new ArchiveContentSource(address, entries), address, limits); // checks the manifest before anything is unpacked
                cache.Store(address, version, entries);
                return ContentBundle.Open(new FolderContentSource(cache.FolderFor(address, version)), address, limits);
            });
        };
        return r;
    }

    /// <summary>
    /// Loads on a worker, counted as the world's background work until the result is posted. A load the
    /// frames stopped waiting for fails then, and what it gives later is dropped.
    /// </summary>
    void RunInBackground(Func<ContentBundle> load)
    {
        var work = world?.BackgroundWork.Begin($"load bundle {Source}");
        if (work != null) work.Abandoned += () => Post(() => Fail("reading it took too long; it was given up"));
        Task.Run(() => { try { Work(load, work); } finally { work?.Dispose(); } });
    }

    void Work(Func<ContentBundle> load, BackgroundWork? work)
    {
        try
        {
            var bundle = load();
            if (work?.IsAbandoned != true) Post(() => { Bundle = bundle; Complete(); });
        }
        catch (Exception e)
        {
            // Whatever the fault, the load ends: a request left pending would keep its caller waiting for good.
            var why = e is BundleException or IOException or UnauthorizedAccessException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            if (work?.IsAbandoned != true) Post(() => Fail(why));
        }
    }

    void Post(Action a)
    {
        if (world != null) world.Post(a);
        else a();
    }

    void Fail(string error)
    {
        if (IsDone) return;
        (world?.Log ?? Debug.ProcessLog).Write(LogLevel.Error, $"Content bundle '{Source}' could not be loaded: {error}");
        Complete(error);
    }
}
