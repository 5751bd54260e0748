// Tests that capture standard output share the process's console: they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
