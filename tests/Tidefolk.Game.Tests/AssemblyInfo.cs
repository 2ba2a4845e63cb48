// The engine keeps one current runtime and process-wide physics settings: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
