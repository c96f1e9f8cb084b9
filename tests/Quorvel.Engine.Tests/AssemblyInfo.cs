// The engine is one per process (Engine.Current), so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
