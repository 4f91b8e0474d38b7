// The SDK stand-ins keep their state for the process, as the phone SDKs do, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
