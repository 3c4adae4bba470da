// The client keeps static state and the engine one scene tree per process, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
