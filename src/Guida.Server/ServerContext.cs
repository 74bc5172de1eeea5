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

    public SlidingWindowLimiter AccountFailures { get; }
    public SlidingWindowLimiter AddressFailures { get; }
    public SlidingWindowLimiter AccountMails { get; }
    public SlidingWindowLimiter AddressMails { get; }
}
