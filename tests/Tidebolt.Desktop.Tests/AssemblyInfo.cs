// Hosts share class-wide state through the running host, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
