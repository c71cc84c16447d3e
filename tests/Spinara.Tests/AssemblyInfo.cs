// Framework single instances are process-wide and every test builds its own host, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
