// Game managers are process-wide singletons over one engine, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
