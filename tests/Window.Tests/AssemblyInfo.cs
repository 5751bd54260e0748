// The engine runtime, the service locator and the other singletons are process-wide: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
