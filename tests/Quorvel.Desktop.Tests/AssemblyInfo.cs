// The engine and the window are one per process: tests that make either run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
