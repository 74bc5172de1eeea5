namespace Guida.Server;

/// <summary>What the request handlers share.</summary>
sealed class ServerContext
{
    public ServerContext(ContentServerOptions options, IContentStore store, IFileStore files, FaultInjector faults)
    {
        Options = options;
        Store = store;
        Files = files;
        Faults = faults;
        Uploads = new FolderFileStore(options.UploadsFolder);
        Outbox = new Outbox(options.OutboxFolder, options.Time);
        var w = options.FailureWindowSeconds;
        AccountFailures = new SlidingWindowLimiter(options.Clock, options.MaxFailuresPerAccount, w);
        AddressFailures = new SlidingWindowLimiter(options.Clock, options.MaxFailuresPerAddress, w);
        AccountMails = new SlidingWindowLimiter(options.Clock, options.MaxMailsPerAccount, w);
        AddressMails = new SlidingWindowLimiter(options.Clock, options.MaxMailsPerAccount * 4, w);
    }

    public ContentServerOptions Options { get; }
    public IContentStore Store { get; }
    public IFileStore Files { get; }
    public FolderFileStore Uploads { get; }
    public FaultInjector Faults { get; }
    public Outbox Outbox { get; }
    /// <summary>Public base URL, ending with "/", for links in mails.</summary>
    public string BaseUrl { get; set; } = "";

    (DateTime, long) catalogSeen = (DateTime.MaxValue, -1);

    /// <summary>Imports catalog.json again when the file changed since it was last looked at
    /// (so regenerating the content needs no restart). A cheap check of time and size per call.</summary>
    public void RefreshCatalog()
    {
        var info = new FileInfo(Path.Combine(Options.ContentRoot, CatalogImport.FileName));
        var seen = info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
        lock (this)
        {
            if (seen == catalogSeen) return;
            catalogSeen = seen;
        }
        if (info.Exists) CatalogImport.SeedIfChanged(Store, Options.ContentRoot);
        else Guida.Engine.Log.Warning($"No {CatalogImport.FileName} in {Options.ContentRoot}: the catalog stays as stored");
    }

    public SlidingWindowLimiter AccountFailures { get; }
    public SlidingWindowLimiter AddressFailures { get; }
    public SlidingWindowLimiter AccountMails { get; }
    public SlidingWindowLimiter AddressMails { get; }
}
