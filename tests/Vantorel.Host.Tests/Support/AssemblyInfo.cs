// The host publishes its services through static properties, so host tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
