// The engine keeps one scene tree and one clock per process, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
