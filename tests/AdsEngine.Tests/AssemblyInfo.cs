// The bridge, the maps and the engine runtime are process-wide: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
