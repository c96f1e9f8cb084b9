// The engine is one per process (GameEngine.Current), so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
