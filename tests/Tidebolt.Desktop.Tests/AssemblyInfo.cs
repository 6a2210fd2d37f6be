// Hosts share class-wide state through the running host, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Raylib's window must open before its sound device has ever been used in the process: see WindowFirstOrderer.
[assembly: TestCollectionOrderer("Tidebolt.Desktop.Tests.Support.WindowFirstOrderer", "Tidebolt.Desktop.Tests")]
